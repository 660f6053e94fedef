#!/usr/bin/env bash
# Builds the installable folder of the game for linux-x64: the Release build with only this
# platform's native libraries, the content (the fonts' licence included), the desktop entry,
# the icons and install.sh.
#   bash packaging/publish.sh [--out DIR] [--self-contained]
# DIR defaults to artifacts/rubout-riddles. Without --self-contained the folder needs the .NET 10
# runtime on the machine; with it the runtime travels in the folder.
set -euo pipefail
cd "$(dirname "$0")/.."

out="artifacts/rubout-riddles"
self_contained=false
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="${2:?--out needs a folder}"; shift 2 ;;
        --self-contained) self_contained=true; shift ;;
        -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "publish: unknown option $1" >&2; exit 2 ;;
    esac
done

rm -rf "$out"
dotnet publish src/Rubout.Desktop -c Release -r linux-x64 --self-contained "$self_contained" \
    -p:UseAppHost=true -o "$out" -nologo -v quiet

# Only linux-x64 natives may land: no runtimes/ tree, no macOS or Windows libraries, no other CPU's.
fail() { echo "publish: $*" >&2; exit 1; }
[ -e "$out/runtimes" ] && fail "a runtimes/ folder landed in $out"
while IFS= read -r -d '' lib; do
    kind=$(file -b "$lib")
    case "$lib" in
        *.dll) [[ "$kind" == *"Mono/.Net assembly"* ]] || fail "$lib is not a .NET assembly ($kind)" ;;
        *.dylib) fail "a macOS library landed: $lib" ;;
        *) [[ "$kind" == ELF\ 64-bit*x86-64* ]] || fail "$lib is not an x86-64 library ($kind)" ;;
    esac
done < <(find "$out" -type f \( -name '*.dll' -o -name '*.dylib' -o -name '*.so' -o -name '*.so.*' \) -print0)
[ -f "$out/content/Fonts/OFL.txt" ] || fail "the fonts' licence content/Fonts/OFL.txt is missing"
[ -x "$out/RuboutRiddles" ] || fail "no RuboutRiddles executable in $out"

mkdir -p "$out/share/icons"
cp packaging/rubout-riddles.desktop "$out/share/rubout-riddles.desktop"
cp packaging/icon/rubout-riddles.svg packaging/icon/rubout-riddles-*.png "$out/share/icons/"
cp install.sh "$out/install.sh"
chmod +x "$out/install.sh"

size=$(du -sh "$out" | cut -f1)
echo "publish: $out ($size, self-contained: $self_contained)"

#!/usr/bin/env bash
# Installs Rubout Riddles in the XDG places under a prefix, or removes exactly what it installed.
#   bash install.sh [--prefix PREFIX]               install (PREFIX defaults to ~/.local)
#   bash install.sh --uninstall [--prefix PREFIX]   remove what the install put there
# It installs the published folder it sits in, or, run from the source tree, the one that
# packaging/publish.sh made in artifacts/rubout-riddles (made first when missing).
#   PREFIX/bin/rubout-riddles                         the launcher
#   PREFIX/lib/rubout-riddles/                        the game's folder
#   PREFIX/share/applications/rubout-riddles.desktop  the desktop entry
#   PREFIX/share/icons/hicolor/*/apps/rubout-riddles.{svg,png}
# Saves and settings live in the player's data folder ($XDG_DATA_HOME/rubout-riddles), which
# neither install nor uninstall touches.
set -euo pipefail

prefix="$HOME/.local"
uninstall=false
while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) prefix="${2:?--prefix needs a folder}"; shift 2 ;;
        --prefix=*) prefix="${1#--prefix=}"; shift ;;
        --uninstall) uninstall=true; shift ;;
        -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "install: unknown option $1 (--help lists them)" >&2; exit 2 ;;
    esac
done
if $uninstall && [ ! -d "$prefix" ]; then
    echo "install: nothing of Rubout Riddles is installed under $prefix" >&2; exit 1
fi
mkdir -p "$prefix"
prefix=$(cd "$prefix" && pwd)

app="$prefix/lib/rubout-riddles"
manifest="$app/install-manifest.txt"
icon_sizes=(48 64 128 256)

# Removes what the manifest lists: files and links first, then the folders the install made,
# deepest first, each only when it is empty.
remove_installed() {
    [ -f "$manifest" ] || { echo "install: nothing of Rubout Riddles is installed under $prefix" >&2; return 1; }
    local kind path lines=()
    mapfile -t lines < "$manifest"
    for line in "${lines[@]}"; do
        IFS=$'\t' read -r kind path <<<"$line"
        [ "$kind" = f ] && { [ -e "$path" ] || [ -L "$path" ]; } && rm -f -- "$path"
    done
    rm -rf -- "$app"
    for ((i = ${#lines[@]} - 1; i >= 0; i--)); do
        IFS=$'\t' read -r kind path <<<"${lines[i]}"
        [ "$kind" = d ] && [ -d "$path" ] && rmdir --ignore-fail-on-non-empty -- "$path"
    done
    true
}

if $uninstall; then
    remove_installed
    echo "install: removed Rubout Riddles from $prefix"
    exit 0
fi

# ---- what to install ---------------------------------------------------------------------------
here="$(cd "$(dirname "$0")" && pwd)"
if [ -x "$here/RuboutRiddles" ] && [ -d "$here/content" ]; then
    source_dir="$here"
else
    source_dir="$here/artifacts/rubout-riddles"
    if [ ! -x "$source_dir/RuboutRiddles" ]; then
        echo "install: no published folder yet; making it with packaging/publish.sh"
        bash "$here/packaging/publish.sh" --out "$source_dir"
    fi
fi

targets=("$prefix/bin/rubout-riddles" "$prefix/share/applications/rubout-riddles.desktop"
         "$prefix/share/icons/hicolor/scalable/apps/rubout-riddles.svg")
for s in "${icon_sizes[@]}"; do targets+=("$prefix/share/icons/hicolor/${s}x${s}/apps/rubout-riddles.png"); done

# An earlier install is replaced; a file of someone else's is never overwritten.
if [ -f "$manifest" ]; then
    remove_installed
elif [ -e "$app" ]; then
    echo "install: $app exists but was not made by this installer; not touching it" >&2; exit 1
fi
for t in "${targets[@]}"; do
    if [ -e "$t" ] || [ -L "$t" ]; then echo "install: $t exists and is not ours; not touching it" >&2; exit 1; fi
done

# ---- the folders it makes, recorded so the uninstall removes only those --------------------------
dirs=()
make_dir() {
    local d="$1" missing=()
    while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d=$(dirname "$d"); done
    [ "${#missing[@]}" -gt 0 ] || return 0
    mkdir -p "$1"
    dirs+=("${missing[@]}")
}
make_dir "$prefix/lib"
make_dir "$prefix/bin"
make_dir "$prefix/share/applications"
make_dir "$prefix/share/icons/hicolor/scalable/apps"
for s in "${icon_sizes[@]}"; do make_dir "$prefix/share/icons/hicolor/${s}x${s}/apps"; done

mkdir "$app"
cp -R "$source_dir/." "$app/"
rm -f "$app/install.sh"

# The launcher runs the game's own executable by its full path, so the game finds its content
# beside itself whatever the working directory. A machine-wide .NET in an unusual place is found
# through the dotnet command on PATH.
cat > "$prefix/bin/rubout-riddles" <<LAUNCHER
#!/bin/sh
# Rubout Riddles launcher (made by install.sh)
if [ -z "\${DOTNET_ROOT:-}" ] && [ ! -e "$app/libcoreclr.so" ] && command -v dotnet >/dev/null 2>&1; then
    DOTNET_ROOT=\$(dirname "\$(readlink -f "\$(command -v dotnet)")")
    export DOTNET_ROOT
fi
exec "$app/RuboutRiddles" "\$@"
LAUNCHER
chmod 755 "$prefix/bin/rubout-riddles"

sed "s|@BIN@|$prefix/bin/rubout-riddles|" "$source_dir/share/rubout-riddles.desktop" > "$prefix/share/applications/rubout-riddles.desktop"
cp "$source_dir/share/icons/rubout-riddles.svg" "$prefix/share/icons/hicolor/scalable/apps/rubout-riddles.svg"
for s in "${icon_sizes[@]}"; do
    cp "$source_dir/share/icons/rubout-riddles-$s.png" "$prefix/share/icons/hicolor/${s}x${s}/apps/rubout-riddles.png"
done

{
    for d in "${dirs[@]}"; do printf 'd\t%s\n' "$d"; done
    for t in "${targets[@]}"; do printf 'f\t%s\n' "$t"; done
} > "$manifest"
echo "install: Rubout Riddles installed under $prefix; start it with $prefix/bin/rubout-riddles"

/*
 * Tests the CSV parser on its own: quoting, line counting, rejection of broken sheets and Unicode
 * normalization. Most cases pass text straight to Parse with a file name that is used only in
 * errors. The UTF-8 case goes through Load and a real file, because bad bytes cannot be expressed
 * as a string.
 */
using System.Text;
using Rubout.Platform.Localization;

namespace Rubout.Tests.Localization;

public class LocalizationSheetTests
{
    private const string Header = "Key,English,French\n";

    /// <summary>
    /// Inside quotes a doubled quote stands for one, so four quotes in a row give a single quote
    /// character. A CRLF within a cell becomes a plain line feed, and spaces are kept with or
    /// without quotes.
    /// </summary>
    [Theory]
    [InlineData("A,plain,x", "plain")]
    [InlineData("A,\"comma, inside\",x", "comma, inside")]
    [InlineData("A,\"say \"\"hi\"\"\",x", "say \"hi\"")]
    [InlineData("A,\"\"\"\",x", "\"")]
    [InlineData("A,\"two\nlines\",x", "two\nlines")]
    [InlineData("A,\"two\r\nlines\",x", "two\nlines")]
    [InlineData("A,\" padded \",x", " padded ")]
    [InlineData("A, kept spaces ,x", " kept spaces ")]
    [InlineData("A,\"\",x", "")]
    [InlineData("A,,x", "")]
    [InlineData("A,\"Tiếng Việt\",x", "Tiếng Việt")]
    public void Quoting_cases_give_the_cell_text(string row, string expectedEnglish)
    {
        var sheet = LocalizationSheet.Parse(Header + row + "\n", "t.csv");

        var parsed = Assert.Single(sheet.Rows);
        Assert.Equal("A", parsed.Key);
        Assert.Equal(expectedEnglish, parsed.Texts[0]);
        // The cell after the tested one shows that the parser ended the quoted cell in the right
        // place.
        Assert.Equal("x", parsed.Texts[1]);
    }

    [Fact]
    public void Rows_keep_their_start_line_across_multi_line_cells_and_line_endings()
    {
        var text = "\uFEFFKey,English,French\r\nA,\"one\r\ntwo\",un\r\n\r\nB,b\rC,c";

        var sheet = LocalizationSheet.Parse(text, "t.csv");

        Assert.Equal(["English", "French"], sheet.Languages);
        Assert.Equal([("A", 2), ("B", 5), ("C", 6)], sheet.Rows.Select(r => (r.Key, r.Line)));
        // A short row is filled up with empty cells to the header's length.
        Assert.Equal(["b", ""], sheet.Rows[1].Texts);
    }

    [Theory]
    [InlineData("Key,English\nA,\"open", 2, "never closed")]
    [InlineData("Key,English\nA,ab\"c", 2, "quote inside an unquoted cell")]
    [InlineData("Key,English\nA,\"x\"y", 2, "after the closing quote")]
    [InlineData("Key,English\nA,\"1\n2\"\nB,\"bad", 4, "never closed")]
    [InlineData("Key,English\nA,x,y", 2, "has 3 cells but the header has 2")]
    [InlineData("Key,English\nA,x\nB,y\nA,z", 4, "already defined on line 2")]
    [InlineData("Key,English\n,orphan", 2, "no key")]
    [InlineData("Key,English\nA ,x", 2, "leading or trailing spaces")]
    [InlineData("Id,English\nA,x", 1, "must start with \"Key\"")]
    [InlineData("Key,English,English", 1, "twice")]
    [InlineData("Key,English,,French", 1, "column 3")]
    [InlineData("Key", 1, "no language")]
    [InlineData("\n\n", 0, "no header")]
    public void Broken_sheets_name_the_file_and_line(string text, int line, string problem)
    {
        var e = Assert.Throws<LocalizationException>(() => LocalizationSheet.Parse(text, "Broken.csv"));

        Assert.Equal("Broken.csv", e.FilePath);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith(line > 0 ? $"Broken.csv({line}): " : "Broken.csv: ", e.Message);
    }

    [Fact]
    public void Invalid_utf8_is_reported_with_its_line()
    {
        using var folder = new SheetFolder();
        var bytes = Encoding.ASCII.GetBytes("Key,English\nA,ok\nB,")
            .Concat(new byte[] { 0xC3, 0x28 })
            .Concat(Encoding.ASCII.GetBytes("\n")).ToArray();
        var file = folder.WriteBytes("Bad.csv", bytes);

        var e = Assert.Throws<LocalizationException>(() => LocalizationSheet.Load(file));

        Assert.Equal(file, e.FilePath);
        Assert.Equal(3, e.Line);
        Assert.Contains("UTF-8", e.Problem);
    }

    [Fact]
    public void Cells_are_normalized_to_nfc()
    {
        var decomposed = "Tie\u0302\u0301ng Vie\u0323\u0302t";
        // The header is decomposed as well, since language names are normalized like cells.
        var sheet = LocalizationSheet.Parse($"Key,English,Vie\u0302t\nA,\"{decomposed}\",x", "t.csv");

        Assert.Equal("Tiếng Việt", sheet.Rows[0].Texts[0]);
        Assert.Equal(decomposed.Normalize(NormalizationForm.FormC), sheet.Rows[0].Texts[0]);
        Assert.Equal("Viêt", sheet.Languages[1]);
    }
}

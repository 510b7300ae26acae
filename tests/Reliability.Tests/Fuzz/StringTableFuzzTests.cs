using CsCheck;
using Nubo;
using Reliability.Tests.Support;

namespace Reliability.Tests.Fuzz;

/// <summary>
/// The string tables ("id|English|Chinese" a line): any text parses, every lookup answers a
/// text, and a table written by its rules reads back entry by entry.
/// </summary>
public sealed class StringTableFuzzTests
{
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "shipped-string.txt"));

    private static readonly Gen<string> TableText = Gen.Frequency(
        (3, Support.Fuzz.AnyText),
        (3, Gen.Select(Gen.Int[0, Math.Max(0, Shipped.Length - 1)], Support.Fuzz.AnyText, (at, insert) => Shipped.Insert(at, insert))),
        (1, Gen.Int[0, Shipped.Length].Select(n => Shipped[..n])),
        (2, Gen.OneOf("|", "||", "|||", "\n|\n", "#", "a|", "|a", " a |\t b \t| c ", "a|\\n|\\n", "\r\n\r\n", "\0|\0", "\ud800|x")
            .Array[1, 12].Select(parts => string.Join("\n", parts))));

    [Fact]
    public void AnyTable_Parses_AndEveryLookupAnswersAText()
    {
        Support.Fuzz.Check(Gen.Select(TableText, Support.Fuzz.AnyText, Gen.Bool), c =>
        {
            var (table, id, chinese) = c;
            using var t = new BareEngine();
            NUBOLocalization.parseStringData(table);
            NUBOLocalization.m_currentLanguageIndex = chinese ? NUBOLocalization.STRING_CHINESE : NUBOLocalization.STRING_ENGLISH;
            Assert.NotNull(NUBOLocalization.getString(id));
            foreach (string line in table.Split('\n'))
            {
                string known = line.Trim(' ', '\r', '\n').Split('|')[0].Trim();
                Assert.NotNull(NUBOLocalization.getString(known));
            }
        }, ciIterations: 400);
    }

    /// <summary>A column's text: anything but the separators, with blanks around it that the reader trims.</summary>
    private static readonly Gen<string> Column = Gen.Select(Gen.Char["abcXYZ 019中文\\n.,!?-_"].Array[0, 12].Select(c => new string(c)), Gen.OneOf("", " ", "  "), (text, pad) => pad + text + pad);

    private static readonly Gen<string> Id = Gen.Char["abcdefghijklmnopqrstuvwxyz_0123456789"].Array[1, 10].Select(c => new string(c));

    [Fact]
    public void ATableWrittenByItsRules_ReadsBackEntryByEntry()
    {
        var entries = Gen.Select(Id, Column, Column).Array[1, 20];
        var decoration = Gen.OneOf("", "\n", "\n# a comment line\n", "\r\n", "\n   \n");
        Support.Fuzz.Check(Gen.Select(entries, decoration.Array[20], Gen.Bool), c =>
        {
            var (rows, gaps, chinese) = c;
            using var t = new BareEngine();
            string table = string.Concat(rows.Select((r, i) => $"{r.Item1}|{r.Item2}|{r.Item3}\n{gaps[i]}"));
            NUBOLocalization.parseStringData(table);
            NUBOLocalization.m_currentLanguageIndex = chinese ? NUBOLocalization.STRING_CHINESE : NUBOLocalization.STRING_ENGLISH;

            // A later line of the same id wins; an empty text falls back to the English one, then to the id.
            foreach (var (id, en, zh) in rows.GroupBy(r => r.Item1).Select(g => g.Last()))
            {
                string english = en.Trim();
                string wanted = (chinese ? zh : en).Trim().Replace("\\n", "\n", StringComparison.Ordinal);
                if (wanted.Length == 0) wanted = english.Length > 0 ? english : id;
                Assert.Equal(wanted, NUBOLocalization.getString(id));
            }
        }, ciIterations: 300);
    }
}

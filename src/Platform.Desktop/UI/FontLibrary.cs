using FontStashSharp;

namespace Platform.Desktop.UI;

/// <summary>
/// The UI's fonts: DejaVu Sans with Droid Sans Fallback behind it, so a line that mixes Latin and
/// Chinese draws both. A bold face serves large text (titles, big buttons). The fallback is a
/// large file, so it is read the first time a text needs it, not at start-up.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string Regular = "DejaVuSans.ttf";
    public const string Bold = "DejaVuSans-Bold.ttf";
    public const string Fallback = "DroidSansFallbackFull.ttf";

    /// <summary>Reference units from which text is set in the bold face.</summary>
    public const float BoldFromSize = 56f;

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly string _folder;
    private bool _fallbackAdded;

    public FontLibrary(string? folder = null)
    {
        _folder = folder ?? DefaultFolder;
        // Fail at start-up, not in the middle of play, when the fallback is missing.
        if (!File.Exists(Path.Combine(_folder, Fallback))) Read(_folder, Fallback);
        _regular = Make(Read(_folder, Regular));
        _bold = Make(Read(_folder, Bold));
    }

    /// <summary>Makes sure the faces can draw <paramref name="text"/>: adds the fallback at the first character the Latin faces lack.</summary>
    public void Cover(string text)
    {
        if (_fallbackAdded) return;
        foreach (char c in text)
        {
            // DejaVu Sans covers Latin, Greek, Cyrillic and the common symbols; from the CJK
            // radicals on, the fallback is needed.
            if (c < '\u2E80') continue;
            var fallback = Read(_folder, Fallback);
            _regular.AddFont(fallback);
            _bold.AddFont(fallback);
            _fallbackAdded = true;
            return;
        }
    }

    /// <summary>The fonts folder beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>The font for text of <paramref name="pixels"/> pixels, set from <paramref name="referenceSize"/> reference units.</summary>
    public DynamicSpriteFont Get(float referenceSize, float pixels)
    {
        // Whole pixel sizes: each size is a glyph cache of its own.
        float size = MathF.Max(4, MathF.Round(pixels));
        return (referenceSize >= BoldFromSize ? _bold : _regular).GetFont(size);
    }

    /// <summary>
    /// True when <paramref name="text"/> at <paramref name="referenceSize"/> is set bold but holds
    /// characters only the fallback draws: the fallback has one weight, so those lines are drawn
    /// emboldened (twice, a pixel or so apart) to match the bold Latin beside them ("关卡 1").
    /// </summary>
    public static bool NeedsEmboldening(string text, float referenceSize)
    {
        if (referenceSize < BoldFromSize) return false;
        foreach (char c in text)
            if (c >= '\u2E80') return true;
        return false;
    }

    /// <summary>How far apart, in pixels, the two copies of an emboldened line are drawn.</summary>
    public static float EmboldenPixels(float pixels) => MathF.Max(1f, MathF.Round(pixels / 20f));

    private static FontSystem Make(byte[] latin)
    {
        var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
        system.AddFont(latin);
        return system;
    }

    private static byte[] Read(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path))
            throw new FileNotFoundException($"font file '{path}' is missing; the fonts ship in src/Platform.Desktop/fonts and are copied beside the program", path);
        return File.ReadAllBytes(path);
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}

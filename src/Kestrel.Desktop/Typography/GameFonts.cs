using System.Numerics;
using Kestrel.Engine.Services;

namespace Kestrel.Desktop.Typography;

/// <summary>
/// The game's two faces (regular and bold Latin, both with the CJK fallback, thickened in the bold one) built
/// from the bundled font files, and text measuring for the game's layout code.
/// </summary>
public sealed class GameFonts : IDisposable, ITextMeasure
{
    public const string LatinFile = "DejaVuSans.ttf";
    public const string LatinBoldFile = "DejaVuSans-Bold.ttf";
    public const string FallbackFile = "DroidSansFallbackFull.ttf";

    private GameFonts(FontAtlas regular, FontAtlas bold)
    {
        Regular = regular;
        Bold = bold;
        Layout = new TextLayout();
    }

    public FontAtlas Regular { get; }
    public FontAtlas Bold { get; }
    internal TextLayout Layout { get; }

    /// <summary>The bundled fonts folder beside the executable (or under the repository's assets when run from source).</summary>
    public static string FindFontsFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "fonts");
                if (File.Exists(Path.Combine(candidate, FallbackFile))) return candidate;
            }
        }
        throw new FileNotFoundException($"assets/fonts/{FallbackFile} not found beside the program");
    }

    /// <summary>Loads the three font files and builds both atlases (needs a window).</summary>
    public static GameFonts Load(DebugLog? log = null, string? folder = null)
    {
        var fonts = Rasterise(log, folder);
        fonts.Upload();
        return fonts;
    }

    /// <summary>
    /// Reads the fonts and rasterises both atlases without touching the GPU, so it can run on another thread
    /// while the window opens; <see cref="Upload"/> then makes the textures.
    /// </summary>
    public static GameFonts Rasterise(DebugLog? log = null, string? folder = null)
    {
        folder ??= FindFontsFolder();
        var fallback = new TrueTypeFile(Path.Combine(folder, FallbackFile));
        var latin = new TrueTypeFile(Path.Combine(folder, LatinFile));
        var latinBold = new TrueTypeFile(Path.Combine(folder, LatinBoldFile));
        var chars = GameCharacters.All();
        // The two faces rasterise side by side: start-up waits for the slower one only.
        var boldTask = Task.Run(() => new FontAtlas("bold", latinBold, fallback, chars, log: log, emboldenFallback: true));
        var regular = new FontAtlas("regular", latin, fallback, chars, log: log);
        var bold = boldTask.GetAwaiter().GetResult();
        return new GameFonts(regular, bold);
    }

    /// <summary>Makes the atlas textures (on the thread that owns the window's GL context).</summary>
    public void Upload()
    {
        Regular.Upload();
        Bold.Upload();
    }

    public FontAtlas Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Rebuilds an atlas that was asked for characters it lacks; call between frames.</summary>
    public void ApplyPending()
    {
        Regular.ApplyPending();
        Bold.ApplyPending();
    }

    public Vector2 Measure(string text, float fontSize)
    {
        Layout.Break(Regular, text, fontSize, float.PositiveInfinity);
        return new Vector2(Layout.MaxWidth, Layout.BlockHeight(fontSize));
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}

namespace Halvo.Engine;

/// <summary>
/// The faces shipped with the engine: Lato for text (SIL Open Font Licence: Assets/fonts/OFL.txt), and for what
/// Lato lacks, Noto Sans Symbols 2 and the monochrome Noto Emoji (same licence: Assets/fonts/Noto-OFL.txt), so a
/// name or a comment shows as it was typed.
/// </summary>
public static class Fonts
{
    static FontFace? _regular, _bold;
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets", "fonts");

    static readonly Lazy<IReadOnlyList<FontFace>> Fallbacks = new(() =>
        [FontFace.Load(Path.Combine(Folder, "NotoSansSymbols2-Regular.ttf")), FontFace.Load(Path.Combine(Folder, "NotoEmoji-Regular.ttf"))]);

    public static FontFace Regular => _regular ??= WithFallbacks(FontFace.Load(Path.Combine(Folder, "Lato-Regular.ttf")));
    public static FontFace Bold => _bold ??= WithFallbacks(FontFace.Load(Path.Combine(Folder, "Lato-Bold.ttf")));

    static FontFace WithFallbacks(FontFace face)
    {
        face.Fallbacks = Fallbacks;
        return face;
    }
}

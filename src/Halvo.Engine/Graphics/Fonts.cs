namespace Halvo.Engine;

/// <summary>The two faces shipped with the engine (Lato, under the SIL Open Font Licence: Assets/fonts/OFL.txt).</summary>
public static class Fonts
{
    static FontFace? s_regular, s_bold;

    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets", "fonts");

    public static FontFace Regular => s_regular ??= FontFace.Load(Path.Combine(Folder, "Lato-Regular.ttf"));
    public static FontFace Bold => s_bold ??= FontFace.Load(Path.Combine(Folder, "Lato-Bold.ttf"));
}

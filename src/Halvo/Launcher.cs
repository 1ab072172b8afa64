using Halvo.Engine;
using Halvo.gallery;

namespace Halvo;

/// <summary>Reads the command line, registers the scenes and runs the window.</summary>
public static class Launcher
{
    public const string Usage = """
        usage: halvo [--scene NAME] [--script FILE] [--data-dir DIR] [--server URL --cdn URL] [halvo://LINK]
        """;

    public static int Run(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"halvo: {e.Message}\n{Usage}");
            return 2;
        }

        ScriptRunner? script = null;
        if (options.Script != null)
        {
            try { script = ScriptRunner.Parse(options.Script, File.ReadAllText(options.Script)); }
            catch (FormatException e) { Console.Error.WriteLine($"halvo: {e.Message}"); return 2; }
            catch (IOException e) { Console.Error.WriteLine($"halvo: cannot read script: {e.Message}"); return 2; }
        }

        var stage = new Stage(new SystemClock());
        RegisterScenes(stage);
        var first = options.Scene ?? GalleryScene.Name;
        if (!stage.HasScene(first))
        {
            Console.Error.WriteLine($"halvo: unknown scene '{first}' (known: {string.Join(", ", stage.SceneNames)})");
            return 2;
        }

        using var host = new WindowHost(stage) { Script = script };
        using var audio = AudioService.Start(stage);
        host.Open();
        stage.LoadScene(first);
        return host.Run();
    }

    public static void RegisterScenes(Stage stage)
    {
        stage.RegisterScene(GalleryScene.Name, GalleryScene.Build);
        MainScene.Register(stage);
    }
}

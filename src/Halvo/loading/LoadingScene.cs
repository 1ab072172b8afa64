using Halvo.Engine;

namespace Halvo;

/// <summary>The scene "loading": its layout and the controller a setting chooses.</summary>
public static class LoadingScene
{
    public const string Name = "loading";

    /// <summary>"content" (the complete sequence, the default) or "loader" (one combined request).</summary>
    public static string Controller { get; set; } = "content";

    public static void Build(Stage stage)
    {
        AttributionSetup.Create(stage);
        var root = content.BuildLayout();
        content.Bind(root, out var bar, out var label, out var timeout);
        if (Controller == "loader")
        {
            var l = root.AddComponent<loader>();
            l.imgProgress = bar;
            l.loadLocalize = label;
            l.laodTimeout = timeout;
        }
        else
        {
            var c = new content { imgProgress = bar, loadLocalize = label, laodTimeout = timeout };
            root.AddComponent(c);
        }
        stage.AddRoot(root);
    }
}

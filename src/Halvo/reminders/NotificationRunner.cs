using System.Collections;
using Halvo.Engine;

namespace Halvo.reminders;

/// <summary>
/// Runs the notification chains on an object of its own that outlives every scene and screen: a chain left
/// half-way would leave a notification scheduled that no reminder records.
/// </summary>
public sealed class NotificationRunner : Component
{
    public const string ObjectName = "NotificationRunner";

    /// <summary>Starts a routine on the stage's runner (created on first use); null when there is no stage.</summary>
    public static Routine? Start(IEnumerator routine)
    {
        var stage = TesselManager.Stage;
        if (stage is null)
        {
            Log.Warn("Notifications not scheduled: no stage");
            return null;
        }
        var runner = stage.Roots.FirstOrDefault(n => n.Name == ObjectName && !n.IsDestroyed)?.GetComponent<NotificationRunner>();
        if (runner is null)
        {
            var node = new Node(ObjectName) { SurvivesSceneLoad = true };
            runner = node.AddComponent<NotificationRunner>();
            stage.AddRoot(node);
        }
        var started = runner.StartRoutine(routine);
        runner._chains.RemoveAll(r => r.IsDone);
        runner._chains.Add(started);
        return started;
    }

    readonly List<Routine> _chains = [];

    /// <summary>True when no chain is scheduling on the stage's runner.</summary>
    public static bool IsIdle(Stage stage) =>
        stage.Roots.FirstOrDefault(n => n.Name == ObjectName && !n.IsDestroyed)?.GetComponent<NotificationRunner>() is not { } runner
        || runner._chains.All(r => r.IsDone);
}

using System.Collections;
using System.Numerics;

namespace Halvo.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InOutCubic, OutBack, InOutSine }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>
/// Animations as routines: start one with <c>component.StartRoutine(Tween.Move(node, to))</c>. Each step applies the
/// eased value for the engine time elapsed and yields one frame; the routine ends on the final value, so the screen
/// goes idle again. Time is the stage's capped frame time counted from the routine's first step, so a tween started
/// after an idle pause does not jump. Durations default to <see cref="Design.Motion.Normal"/>.
/// </summary>
public static class Tween
{
    /// <summary>Runs <paramref name="apply"/> with the eased progress 0..1 over <paramref name="duration"/> seconds of <paramref name="stage"/> time.</summary>
    public static IEnumerator Progress(Stage stage, float duration, Action<float> apply, Ease ease = Ease.OutCubic, Func<float>? speed = null)
    {
        if (duration <= 0) { apply(1); yield break; }
        float elapsed = 0;
        var first = true;
        while (true)
        {
            if (!first) elapsed += stage.DeltaTime * (speed?.Invoke() ?? 1);
            first = false;
            var t = MathF.Min(1, elapsed / duration);
            apply(Easing.Apply(ease, t));
            if (t >= 1) yield break;
            yield return null;
        }
    }

    public static IEnumerator Value(Stage stage, float from, float to, float duration, Action<float> apply, Ease ease = Ease.OutCubic) =>
        Progress(stage, duration, p => apply(from + (to - from) * p), ease);

    /// <summary>Moves the node's anchored position to <paramref name="to"/>.</summary>
    public static IEnumerator Move(Node node, Vector2 to, float duration = Design.Motion.Normal, Ease ease = Ease.OutCubic)
    {
        var from = node.AnchoredPosition;
        return Progress(StageOf(node), duration, p => node.AnchoredPosition = Vector2.Lerp(from, to, p), ease);
    }

    public static IEnumerator Scale(Node node, Vector2 to, float duration = Design.Motion.Normal, Ease ease = Ease.OutCubic)
    {
        var from = node.Scale;
        return Progress(StageOf(node), duration, p => node.Scale = Vector2.Lerp(from, to, p), ease);
    }

    public static IEnumerator Size(Node node, Vector2 to, float duration = Design.Motion.Normal, Ease ease = Ease.OutCubic)
    {
        var from = node.SizeDelta;
        return Progress(StageOf(node), duration, p => node.SizeDelta = Vector2.Lerp(from, to, p), ease);
    }

    /// <summary>Fades a subtree through its <see cref="CanvasGroup"/> (added when missing).</summary>
    public static IEnumerator Fade(Node node, float to, float duration = Design.Motion.Normal, Ease ease = Ease.InOutSine)
    {
        var group = GroupOf(node);
        var from = group.Alpha;
        return Progress(StageOf(node), duration, p => group.Alpha = from + (to - from) * p, ease);
    }

    public static IEnumerator Color(Graphic graphic, Rgba to, float duration = Design.Motion.Normal, Ease ease = Ease.InOutSine)
    {
        var from = graphic.Color;
        return Progress(StageOf(graphic.Node), duration, p => graphic.Color = from.Lerp(to, p), ease);
    }

    /// <summary>Runs several tweens side by side; ends when the last one does.</summary>
    public static IEnumerator Together(params IEnumerator[] tweens)
    {
        var running = new List<IEnumerator>(tweens);
        while (true)
        {
            // Nested enumerators are stepped here, not by the routine runner: a tween yields only null.
            running.RemoveAll(t => !t.MoveNext());
            if (running.Count == 0) yield break;
            yield return null;
        }
    }

    public static CanvasGroup GroupOf(Node node) => node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();

    static Stage StageOf(Node node) =>
        node.Stage ?? throw new InvalidOperationException($"'{node.FullPath}' is not on a stage; a tween needs its clock");
}

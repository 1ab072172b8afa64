/*
 * Plays a script against the live stage, at most one command a turn, by adding synthetic input to
 * the host's frame or checking what the stage shows. Parse rejects malformed lines up front, so
 * Run can read numbers and key names back without testing them again. Feed, called once a turn,
 * first plays out queued pointer frames, then holds while a screenshot path waits to be taken,
 * then lets Run try the current command. Run moves on through Next, leaves the command to be
 * retried, or throws ScriptFailure, which Feed turns into exit code 1.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Halvo.Engine;

/// <summary>
/// Drives the real window from a script, one command a line ('#' starts a comment):
/// <c>wait S</c>, <c>click PATH</c>, <c>type TEXT</c>, <c>key [Ctrl+][Shift+]NAME</c>, <c>drag PATH DX DY</c>,
/// <c>expect-scene NAME</c>, <c>expect-text PATH TEXT</c>, <c>expect-visible PATH</c>, <c>expect-focus PATH</c>,
/// <c>expect-lines PATH N</c>, <c>expect-true TYPE.MEMBER</c>, <c>resize W H</c>, <c>shot FILE.png</c>, <c>dump FILE</c>
/// (every live object's path and text, to write scripts by),
/// <c>quit</c>, <c>call TYPE.METHOD [ARG...]</c>. PATH matches the end of an object's path; the topmost active
/// match wins. Objects and expectations are waited for up to 10 seconds, and a click or a drag for its object to
/// stand still. A failure prints the line and ends with 1.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// Seconds on the stage's clock, not real time, counted from the moment the command became
    /// current. The tests use a strict comparison, so exactly 10 still waits.
    /// </summary>
    public const double ExpectTimeout = 10;

    /// <summary>
    /// Line counts from 1 in the script file, Args are already split and checked, and Source is the
    /// trimmed line repeated in a failure message.
    /// </summary>
    public sealed record Command(int Line, string Verb, string[] Args, string Source);

    readonly string _file;
    readonly List<Command> _commands;
    /// <summary>
    /// Index into _commands, not a line of the file: blank lines and comments take no place in the
    /// list.
    /// </summary>
    int _pc;
    /// <summary>
    /// Clock time at which the current command began; NaN until the first command is tried, as the
    /// clock need not start at zero.
    /// </summary>
    double _started = double.NaN;
    /// <summary>
    /// Full path of a requested screenshot until the host takes it. While it is set, Feed starts no
    /// further command.
    /// </summary>
    string? _shot;
    /// <summary>
    /// Remembered apart from _pc, which has already moved on by the time the host reports whether
    /// the picture was written.
    /// </summary>
    Command? _shotCommand;
    /// <summary>
    /// Pointer frames of a click or drag still to be played, one a turn. Null means no gesture is
    /// running; empty means its last frame went out on the previous turn.
    /// </summary>
    Queue<InputFrame>? _pending;
    /// <summary>
    /// Used with _stillTurns by AtRest; both are cleared by Next so that a new command starts its
    /// own count.
    /// </summary>
    RectF? _lastRect;
    int _stillTurns;
    /// <summary>
    /// True once the current resize has been asked of the host, so that later turns wait for the
    /// size without asking again.
    /// </summary>
    bool _resizing;

    ScriptRunner(string file, List<Command> commands) { _file = file; _commands = commands; }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool WantsShot => _shot != null;
    public bool Busy => !Finished;

    /// <summary>
    /// Doubles as the list of known verbs. A new verb needs an entry here and a case in Run: with
    /// no case, Run would neither advance nor time out, and the script would stay on that line.
    /// </summary>
    static readonly Dictionary<string, (int Min, int Max)> Arity = new()
    {
        ["wait"] = (1, 1), ["click"] = (1, 1), ["type"] = (1, int.MaxValue), ["key"] = (1, 1), ["drag"] = (3, 3),
        ["expect-scene"] = (1, 1), ["expect-text"] = (2, int.MaxValue), ["expect-visible"] = (1, 1),
        ["expect-focus"] = (1, 1), ["expect-lines"] = (2, 2), ["expect-true"] = (1, 1), ["resize"] = (2, 2),
        ["shot"] = (1, 1), ["dump"] = (1, 1), ["quit"] = (0, 0), ["call"] = (1, int.MaxValue),
    };

    /// <summary>Reads and checks the whole script before anything runs.</summary>
    public static ScriptRunner Parse(string file, string text)
    {
        var list = new List<Command>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trimming also drops the '\r' left by Windows line endings. A '#' further along the
            // line is part of the argument, not a comment.
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var sp = line.IndexOf(' ');
            var verb = sp < 0 ? line : line[..sp];
            var rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            if (!Arity.TryGetValue(verb, out var arity))
                throw new FormatException($"{file}:{i + 1}: unknown command '{verb}' in: {line}");
            // "type" keeps its inner spaces as one argument, and "expect-text" keeps those after
            // the path. The other verbs split at spaces, so their paths cannot contain one: "click
            // My Button" gives two arguments and is refused.
            var args = verb switch
            {
                "type" => [rest],
                "expect-text" => SplitFirst(rest),
                "call" => rest.Split(' ', StringSplitOptions.RemoveEmptyEntries),
                _ => rest.Length == 0 ? [] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries),
            };
            // Runs before the checks below because they index args. An empty "type" still yields
            // one argument, the empty string, so the count alone would let it through.
            if (args.Length < arity.Min || args.Length > arity.Max || (verb == "type" && rest.Length == 0))
                throw new FormatException($"{file}:{i + 1}: wrong arguments for '{verb}' in: {line}");
            if (verb == "wait" && !(double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds >= 0))
                throw new FormatException($"{file}:{i + 1}: 'wait' needs seconds in: {line}");
            if (verb == "drag" && !(IsFinite(args[1]) && IsFinite(args[2])))
                throw new FormatException($"{file}:{i + 1}: 'drag' needs PATH DX DY in: {line}");
            if (verb == "key" && !KeyNames.TryParse(args[0], out _, out _, out _))
                throw new FormatException($"{file}:{i + 1}: unknown key '{args[0]}' in: {line}");
            // NumberStyles.None admits digits alone, so a sign, a decimal point or inner spaces
            // are refused along with zero.
            if (verb == "expect-lines" && !(int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0))
                throw new FormatException($"{file}:{i + 1}: 'expect-lines' needs PATH and a number of lines in: {line}");
            if (verb == "resize" && !(Pixels(args[0]) && Pixels(args[1])))
                throw new FormatException($"{file}:{i + 1}: 'resize' needs a width and a height in pixels in: {line}");
            if (verb == "shot" && !args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new FormatException($"{file}:{i + 1}: 'shot' needs a .png file in: {line}");
            // The last dot parts type from member, so "Game.Menu.Open" means member Open of
            // "Game.Menu". A dot <= 0 covers both no dot (-1) and a leading one (0); Call and
            // IsTrue rely on this when they slice the name.
            if ((verb is "call" or "expect-true") && (args[0].LastIndexOf('.') is var dot && (dot <= 0 || dot == args[0].Length - 1)))
                throw new FormatException($"{file}:{i + 1}: '{verb}' needs {(verb == "call" ? "TYPE.METHOD" : "TYPE.MEMBER")} in: {line}");
            list.Add(new Command(i + 1, verb, args, line));
        }
        return new ScriptRunner(file, list);
    }

    // "NaN" and "Infinity" parse as numbers but would wait or drag forever.
    static bool IsFinite(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v);

    /// <summary>
    /// Digits alone, from 1 to 16384.
    /// </summary>
    static bool Pixels(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is > 0 and <= 16384;

    /// <summary>
    /// Splits at the first space: "Title Hello world" gives "Title" and "Hello world". With no
    /// space there is one element, which the arity check then refuses.
    /// </summary>
    static string[] SplitFirst(string rest)
    {
        var sp = rest.IndexOf(' ');
        return sp < 0 ? [rest] : [rest[..sp], rest[(sp + 1)..]];
    }

    /// <summary>
    /// Hands the path over once and clears it, which lets Feed go on to the next command.
    /// </summary>
    public string? TakeShotPath() { var s = _shot; _shot = null; return s; }

    /// <summary>Told by the host once the screenshot was written or not: a picture that was not written fails the script.</summary>
    public void ShotTaken(bool written)
    {
        // A script that has already finished keeps its exit code.
        if (!written && _shotCommand != null && !Finished) Fail(_shotCommand, "the screenshot could not be written");
        _shotCommand = null;
    }

    /// <summary>Called once per loop turn: may add synthetic input to <paramref name="input"/>.</summary>
    public void Feed(Stage stage, InputFrame input, WindowHost host)
    {
        if (Finished) return;
        var now = stage.Clock.Seconds;
        // The gesture's command ends one turn after its last frame, so the stage can act on the
        // release before the next command looks at it. A click thus takes three turns of input and
        // a fourth to advance.
        if (_pending != null)
        {
            if (_pending.Count > 0) { Merge(input, _pending.Dequeue()); return; }
            _pending = null;
            Next(now);
            return;
        }
        // Holds the script until the host takes the path, so later commands cannot change the
        // picture first. It stands before the end-of-script test, so a final "shot" is not cut off
        // by Finish.
        if (_shot != null) return;
        // Running out of commands is success; an empty script ends here on its first turn.
        if (_pc >= _commands.Count) { Finish(0); return; }
        var c = _commands[_pc];
        if (double.IsNaN(_started)) _started = now;
        var elapsed = now - _started;
        // A method or getter reached by reflection has its exception wrapped, so the inner message
        // is the one worth printing. Other exception types pass through to the caller.
        try
        {
            Run(c, stage, input, host, elapsed, now);
        }
        catch (ScriptFailure f) { Fail(c, f.Message); }
        catch (TargetInvocationException e) { Fail(c, e.InnerException?.Message ?? e.Message); }
    }

    /// <summary>
    /// Tries the command once and does not block. A case that returns without calling Next or
    /// queuing frames is tried again next turn with a larger elapsed.
    /// </summary>
    void Run(Command c, Stage stage, InputFrame input, WindowHost host, double elapsed, double now)
    {
        switch (c.Verb)
        {
            case "wait":
                // Counted from the end of the previous command: if that ended at 5.0, "wait 1"
                // passes on the first turn at 6.0 or later.
                if (elapsed >= double.Parse(c.Args[0], CultureInfo.InvariantCulture)) Next(now);
                break;
            case "click":
            {
                var n = WaitFor(stage, c.Args[0], elapsed);
                // The order matters: Uncovered scrolls the lists first, and AtRest then sees any
                // movement that causes. Each test returns false to wait and throws once the time
                // is up.
                if (n == null || !Uncovered(stage, n, c.Args[0], elapsed) || !AtRest(n, c.Args[0], elapsed)) return;
                var p = n.WorldRect.Center;
                // The point is fixed here for all three frames, so the object must hold still
                // until the release. The first frame goes out this turn, the others through Feed.
                _pending = new Queue<InputFrame>([
                    new InputFrame { Pointer = p, PointerPressed = true, PointerHeld = true },
                    new InputFrame { Pointer = p, PointerHeld = true },
                    new InputFrame { Pointer = p, PointerReleased = true }]);
                Merge(input, _pending.Dequeue());
                break;
            }
            case "drag":
            {
                var n = WaitFor(stage, c.Args[0], elapsed);
                if (n == null || !AtRest(n, c.Args[0], elapsed)) return;
                var start = n.WorldRect.Center;
                var d = new Vector2(float.Parse(c.Args[1], CultureInfo.InvariantCulture), float.Parse(c.Args[2], CultureInfo.InvariantCulture));
                var q = new Queue<InputFrame>();
                q.Enqueue(new InputFrame { Pointer = start, PointerPressed = true, PointerHeld = true });
                // Twelve equal moves, so DX 120 advances 10 a turn. The last move already reaches
                // the end point, and the release happens there without a further jump.
                for (var i = 1; i <= 12; i++) q.Enqueue(new InputFrame { Pointer = start + d * i / 12, PointerHeld = true });
                q.Enqueue(new InputFrame { Pointer = start + d, PointerReleased = true });
                _pending = q;
                Merge(input, _pending.Dequeue());
                break;
            }
            case "type":
                // Appended, so text the host already put in this turn's frame is kept.
                input.Text += c.Args[0];
                Next(now);
                break;
            case "key":
            {
                _ = KeyNames.TryParse(c.Args[0], out var key, out var ctrl, out var shift); // known: checked when the script was read
                input.Keys.Add(key);
                // Modifiers are added to those already in the frame; one the user holds down is
                // not cleared.
                input.Ctrl |= ctrl;
                input.Shift |= shift;
                Next(now);
                break;
            }
            case "expect-scene":
                if (stage.SceneName == c.Args[0]) Next(now);
                else if (elapsed > ExpectTimeout) throw new ScriptFailure($"scene is '{stage.SceneName}'");
                break;
            case "expect-visible":
                if (WaitFor(stage, c.Args[0], elapsed) != null) Next(now);
                break;
            case "expect-focus":
            {
                var want = stage.FindPath(c.Args[0]);
                var focused = stage.Keyboard.Focused;
                // IsWithin climbs from the wanted object, so the path may name the focused object
                // or something inside it, such as a button's label. A parent of the focused object
                // does not match.
                if (want != null && focused != null && (focused == want || IsWithin(want, focused))) Next(now);
                else if (elapsed > ExpectTimeout) throw new ScriptFailure($"the focus is on '{focused?.FullPath ?? "nothing"}'");
                break;
            }
            case "expect-lines":
            {
                var want = int.Parse(c.Args[1], CultureInfo.InvariantCulture);
                var n = stage.FindPath(c.Args[0]);
                var text = n == null ? null : n.GetComponent<Text>() ?? n.GetComponentInChildren<Text>();
                // Null when the object or its text is missing. Null equals no number, so absence
                // is waited for just like a wrong count.
                var got = text?.LinesDrawn.Count;
                if (got == want) Next(now);
                else if (elapsed > ExpectTimeout) throw new ScriptFailure(text == null ? $"no text at '{c.Args[0]}'" : $"drawn on {got} line(s): {string.Join(" | ", text.LinesDrawn)}");
                break;
            }
            case "expect-text":
            {
                var want = c.Args.Length > 1 ? c.Args[1] : "";
                var n = stage.FindPath(c.Args[0]);
                // A field's placeholder is hidden while it holds text: the text shown is the one compared.
                var got = n == null ? null : (n.GetComponent<Text>() ?? n.GetComponentsInChildren<Text>().FirstOrDefault(t => t.Enabled))?.Value;
                // A missing object leaves got null, which matches no wanted text; it is waited for
                // until the timeout, and the message then tells the two cases apart.
                if (got == want) Next(now);
                else if (elapsed > ExpectTimeout) throw new ScriptFailure(n == null ? $"no active '{c.Args[0]}'" : $"text is '{got}'");
                break;
            }
            case "resize":
            {
                int w = int.Parse(c.Args[0], CultureInfo.InvariantCulture), h = int.Parse(c.Args[1], CultureInfo.InvariantCulture);
                // The window may take its new size some turns later, so the request is made once
                // and the size is compared on each turn.
                if (!_resizing) { host.ResizeWindow(w, h); _resizing = true; }
                var size = host.WindowSize;
                if (size == (w, h)) { _resizing = false; Next(now); }
                else if (elapsed > ExpectTimeout)
                {
                    throw new ScriptFailure($"the window stayed {size.Width}x{size.Height}");
                }

                break;
            }
            case "shot":
                var shot = Path.GetFullPath(c.Args[0]);
                // Missing folders are created now, so an unusable location fails this line before
                // any picture is taken.
                try { Directory.CreateDirectory(Path.GetDirectoryName(shot)!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new ScriptFailure($"cannot write the screenshot there: {e.Message}");
                }
                // Next is called at once, yet no later command runs until the host takes _shot.
                // The redraw is requested because a stage where nothing changed may have no new
                // frame to draw.
                _shot = shot;
                _shotCommand = c;
                stage.RequestRedraw();
                Next(now);
                break;
            case "dump":
                Dump(stage, Path.GetFullPath(c.Args[0]));
                Next(now);
                break;
            case "quit":
                // Tells an explicit quit from a script that merely ran out of lines; both end with
                // code 0.
                QuitRequested = true;
                Finish(0);
                break;
            case "call":
                if (Call(stage, c, elapsed)) Next(now);
                break;
            case "expect-true":
                if (IsTrue(stage, c, elapsed)) Next(now);
                break;
        }
    }

    /// <summary>
    /// Writes parents before their children, first the roots and then the modals. It does not
    /// create folders: a missing one surfaces as an IOException and fails the line.
    /// </summary>
    static void Dump(Stage stage, string file)
    {
        var lines = new List<string>();
        void Walk(Node n)
        {
            // Returning here leaves out the whole subtree, not just the inactive node.
            if (!n.ActiveSelf) return;
            var text = n.GetComponent<Text>()?.Value;
            var r = n.WorldRect;
            // Gives lines such as Menu/Play [10,20 200x40] "Start", rounded to whole units. Line
            // breaks in the text become spaces to keep one object to a line.
            lines.Add(FormattableString.Invariant($"{n.FullPath} [{r.X:0},{r.Y:0} {r.W:0}x{r.H:0}]") + (text is { Length: > 0 } ? " \"" + text.ReplaceLineEndings(" ") + "\"" : ""));
            foreach (var child in n.Children) Walk(child);
        }
        foreach (var root in stage.Roots.Concat(stage.Modals)) Walk(root);
        try { File.WriteAllLines(file, lines); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptFailure($"cannot write the list there: {e.Message}");
        }
    }

    /// <summary>
    /// Null means "not yet": the caller must leave the command in place and try again. Past the
    /// timeout it throws instead.
    /// </summary>
    static Node? WaitFor(Stage stage, string path, double elapsed)
    {
        var n = stage.FindPath(path);
        if (n != null && n.IsLive) return n;
        if (elapsed > ExpectTimeout) throw new ScriptFailure($"no active object matches '{path}' in scene '{stage.SceneName}'");
        return null;
    }

    /// <summary>
    /// Scrolls the object into view in the lists it sits in, then whether a tap at its centre reaches it (or its
    /// button, for a label); something else there is waited for to go away, then fails the line. A tap on an object
    /// that takes none (empty space) is let through.
    /// </summary>
    static bool Uncovered(Stage stage, Node n, string path, double elapsed)
    {
        // Starts at the parent and goes outward, so the innermost list scrolls first. This repeats
        // on each turn the click is still waiting.
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { } list) list.ScrollIntoView(n);
        var hit = stage.HitTest(n.WorldRect.Center);
        // Accepts a hit on a part of the object, on something that contains it (a label's button)
        // or on a second hit area. With no hit at all, the tap passes if the object has no graphic
        // that takes taps; otherwise it waits.
        if (hit != null ? IsWithin(hit, n) || IsWithin(n, hit) || IsSecondHitArea(hit, n) : !n.Components.Any(c => c is Graphic { RaycastTarget: true })) return true;
        if (elapsed <= ExpectTimeout) return false;
        // The causes are tried in this order because a centre outside the canvas would explain a
        // missing hit as well.
        var canvas = new RectF(0, 0, stage.CanvasSize.X, stage.CanvasSize.Y);
        throw new ScriptFailure(!canvas.Contains(n.WorldRect.Center) ? $"'{path}' lies outside the window"
            : hit == null ? $"'{path}' does not take taps at its centre"
            : $"'{path}' is covered at its centre by '{hit.FullPath}'");
    }

    /// <summary>
    /// Whether the object stood still over the last two turns: a press and a release land where it was when the line
    /// ran, so one still sliding in (an animation slowed by slow frames) would be missed rather than tapped. Two, as
    /// an animation's first frame leaves it where it starts.
    /// </summary>
    bool AtRest(Node n, string path, double elapsed)
    {
        var rect = n.WorldRect;
        // The first call compares with null and gives 0, the next two unchanged calls give 1 and
        // 2, so the third is the earliest that can pass. Any change of position or size starts
        // over.
        _stillTurns = _lastRect == rect ? _stillTurns + 1 : 0;
        _lastRect = rect;
        if (_stillTurns >= 2) return true;
        if (elapsed <= ExpectTimeout) return false;
        throw new ScriptFailure($"'{path}' is still moving");
    }

    /// <summary>A sibling's hit area for the same choice (a button that is no stop of Tab) may lie over the object.</summary>
    static bool IsSecondHitArea(Node hit, Node target) =>
        target.Parent != null && IsWithin(hit, target.Parent) && hit.GetComponent<Button>() is { Focusable: false };

    /// <summary>
    /// An object counts as within itself.
    /// </summary>
    static bool IsWithin(Node n, Node ancestor)
    {
        for (var p = n; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Waits for the component alone; a missing method or a bad argument fails the line at once.
    /// False means try again next turn.
    /// </summary>
    static bool Call(Stage stage, Command c, double elapsed)
    {
        var dot = c.Args[0].LastIndexOf('.');
        var typeName = c.Args[0][..dot];
        var methodName = c.Args[0][(dot + 1)..];
        var target = stage.FindComponent(typeName);
        if (target == null)
        {
            if (elapsed > ExpectTimeout) throw new ScriptFailure($"no active component {typeName}");
            return false;
        }
        var args = c.Args.Skip(1).ToArray();
        // Overloads are told apart by name and argument count, not by types: of two with the same
        // count, the first that reflection lists is taken.
        var method = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length)
            ?? throw new ScriptFailure($"{typeName} has no public {methodName} taking {args.Length} argument(s)");
        var ps = method.GetParameters();
        var values = new object?[args.Length];
        // Arguments are converted before the call, so a bad one fails the line with the method not
        // yet run. Any return value is ignored.
        for (var i = 0; i < args.Length; i++) values[i] = Convert(args[i], ps[i].ParameterType);
        method.Invoke(target, values);
        return true;
    }

    /// <summary>Whether a public bool property, field or parameterless method of the first active component of the type is true.</summary>
    static bool IsTrue(Stage stage, Command c, double elapsed)
    {
        var dot = c.Args[0].LastIndexOf('.');
        var typeName = c.Args[0][..dot];
        var name = c.Args[0][(dot + 1)..];
        var target = stage.FindComponent(typeName);
        if (target != null)
        {
            var type = target.GetType();
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            // Looks for a property, then a field, then a parameterless method. A method is invoked
            // again on every turn until it returns true, so it should be one that can bear
            // repeating.
            var value = type.GetProperty(name, flags) is { } property ? property.GetValue(target)
                : type.GetField(name, flags) is { } field ? field.GetValue(target)
                : type.GetMethod(name, flags, Type.EmptyTypes) is { } method ? method.Invoke(target, null)
                : throw new ScriptFailure($"{typeName} has no public {name}");
            // Also catches null, which is what invoking a void method returns.
            if (value is not bool truth) throw new ScriptFailure($"{typeName}.{name} is not a bool");
            if (truth) return true;
        }
        if (elapsed > ExpectTimeout) throw new ScriptFailure(target == null ? $"no active component {typeName}" : $"{c.Args[0]} is false");
        return false;
    }

    /// <summary>
    /// Parses with the invariant culture, so "1.5" reads the same on every machine. Parameter types
    /// outside this list, enums and nullables included, fail the line.
    /// </summary>
    static object Convert(string s, Type t)
    {
        var inv = CultureInfo.InvariantCulture;
        try
        {
            if (t == typeof(string)) return s;
            if (t == typeof(int)) return int.Parse(s, inv);
            if (t == typeof(long)) return long.Parse(s, inv);
            if (t == typeof(float)) return float.Parse(s, inv);
            if (t == typeof(double)) return double.Parse(s, inv);
            if (t == typeof(bool)) return bool.Parse(s);
        }
        catch (Exception e) when (e is FormatException or OverflowException) { throw new ScriptFailure($"'{s}' is not a {t.Name}"); }
        throw new ScriptFailure($"cannot pass a {t.Name} from a script");
    }

    /// <summary>
    /// The scripted pointer position replaces the real one, while button states are combined. Keys,
    /// text and wheel are not copied, so queued frames can carry pointer input alone.
    /// </summary>
    static void Merge(InputFrame into, InputFrame from)
    {
        into.Pointer = from.Pointer;
        into.PointerPressed |= from.PointerPressed;
        into.PointerReleased |= from.PointerReleased;
        into.PointerHeld |= from.PointerHeld;
    }

    /// <summary>
    /// Clears the timing and stillness of the finished command. _pending and _resizing are reset by
    /// the code that uses them.
    /// </summary>
    void Next(double now)
    {
        _pc++;
        _lastRect = null;
        _stillTurns = 0;
        _started = now;
    }

    /// <summary>The line printed when the script failed, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Builds a line such as: script menu.txt:7: failed: click Play ('Play' is still moving). The
    /// command is passed in because a failed screenshot belongs to an earlier line than _pc.
    /// </summary>
    void Fail(Command c, string why)
    {
        Failure = $"script {_file}:{c.Line}: failed: {c.Source} ({why})";
        Log.Error(Failure);
        Finish(1);
    }

    /// <summary>
    /// Final: Finished is not set back, and Feed does nothing from then on.
    /// </summary>
    void Finish(int code)
    {
        ExitCode = code;
        Finished = true;
    }

    /// <summary>
    /// Carries the reason alone; Feed knows the current command and Fail adds file, line and
    /// source.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1064", Justification = "Thrown and caught inside the runner; it never leaves it.")]
    sealed class ScriptFailure(string message) : Exception(message);
}

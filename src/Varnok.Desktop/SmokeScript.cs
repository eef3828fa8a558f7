using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Logging;
using Stage.RaylibHost;
using Stage.UI;

namespace Varnok.Desktop;

/// <summary>
/// A scripted run for smoke tests: a text file of lines "step SECONDS" (every frame advances by that fixed time),
/// "at FRAME press NAME" (a pointer press and release at the centre of the interface element called NAME, through
/// the injected input the window's mouse uses), "at FRAME down X Y", "at FRAME move X Y" and "at FRAME up X Y" (the
/// mouse button pressed, the mouse moved, the button released at a screen pixel: a drag is a down, moves and an up),
/// "at FRAME key NAME" (a key pressed and released, named as the engine names keys: E, R, Escape, D1),
/// "at FRAME wheel STEPS" (the mouse wheel turned, negative to zoom out) and "at FRAME screenshot FILE.png". Blank
/// lines and "#" comments are skipped. The game itself runs as it always does; the script only gives it input and
/// takes pictures.
/// </summary>
public sealed class SmokeScript
{
    private readonly List<(int Frame, string Verb, string Argument)> _steps = new();
    private int _frame;
    private (int Frame, Vector2 At)? _release;

    public float Step { get; private set; }

    public IReadOnlyList<(int Frame, string Verb, string Argument)> Steps => _steps;

    public static bool TryLoad(string path, out SmokeScript script, out string error)
    {
        script = new SmokeScript();
        error = string.Empty;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"--script: cannot read '{path}': {ex.Message}";
            return false;
        }
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string where = $"--script: line {i + 1} of '{path}'";
            if (words.Length == 2 && words[0] == "step")
            {
                if (!float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float step) || !(step > 0f) || step > 1f)
                {
                    error = $"{where}: the step must be a number of seconds above 0 and at most 1";
                    return false;
                }
                script.Step = step;
                continue;
            }
            if (words.Length == 5 && words[0] == "at" && words[2] is "down" or "move" or "up")
            {
                if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int at)
                    || !float.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    || !float.TryParse(words[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                {
                    error = $"{where}: expected 'at FRAME {words[2]} X Y' with a frame number and pixel coordinates";
                    return false;
                }
                script._steps.Add((at, words[2], words[3] + " " + words[4]));
                continue;
            }
            if (words.Length != 4 || words[0] != "at" || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || words[2] is not ("press" or "screenshot" or "wheel" or "key"))
            {
                error = $"{where}: expected 'step SECONDS', 'at FRAME press NAME', 'at FRAME down|move|up X Y', 'at FRAME key NAME', "
                        + "'at FRAME wheel STEPS' or 'at FRAME screenshot FILE.png'";
                return false;
            }
            string argument = words[3];
            if (words[2] == "key" && (!Enum.TryParse<Key>(argument, ignoreCase: false, out var key) || key is Key.None or Key.Count))
            {
                error = $"{where}: no key is called '{argument}'";
                return false;
            }
            if (words[2] == "wheel" && !float.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                error = $"{where}: the wheel takes a number of steps";
                return false;
            }
            if (words[2] == "screenshot")
            {
                if (!argument.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || argument.IndexOf('\0') >= 0)
                {
                    error = $"{where}: a screenshot needs a file name ending in .png";
                    return false;
                }
                argument = Path.GetFullPath(Path.Combine(folder, argument));
            }
            script._steps.Add((frame, words[2], argument));
        }
        return true;
    }

    /// <summary>Runs the script's steps at the end of their frames.</summary>
    public void Attach(RaylibHost host)
    {
        host.Engine.FrameEnded += () => OnFrameEnded(host);
    }

    private void OnFrameEnded(RaylibHost host)
    {
        _frame++;
        var input = host.Engine.Input.Inject;
        if (_release is { } release && release.Frame <= _frame)
        {
            input.PointerUp(release.At);
            _release = null;
        }
        foreach (var (frame, verb, argument) in _steps)
        {
            if (frame != _frame) continue;
            if (verb == "screenshot")
            {
                host.WriteScreenshot(argument);
                continue;
            }
            if (verb is "down" or "move" or "up")
            {
                var at = Point(argument);
                input.PointerMove(at);
                if (verb == "down") input.PointerDown(at);
                else if (verb == "up") input.PointerUp(at);
                continue;
            }
            if (verb == "key")
            {
                input.KeyPress(Enum.Parse<Key>(argument));
                continue;
            }
            if (verb == "wheel")
            {
                // Over the middle of the screen, where the planet is: the wheel is the pinch of the desktop.
                input.PointerMove(new Vector2(host.Engine.Screen.Width * 0.5f, host.Engine.Screen.Height * 0.4f));
                input.Wheel(float.Parse(argument, NumberStyles.Float, CultureInfo.InvariantCulture));
                continue;
            }
            var element = Find(host.Engine, argument);
            if (element is null)
            {
                Log.Warning($"Script: at frame {frame} there is no element called '{argument}' to press.");
                continue;
            }
            var centre = element.ScreenBounds.Center;
            Log.Info($"Script: pressing '{argument}' at frame {frame}.");
            input.PointerMove(centre);
            input.PointerDown(centre);
            _release = (_frame + 2, centre);
        }
    }

    private static Vector2 Point(string xy)
    {
        int space = xy.IndexOf(' ');
        return new Vector2(float.Parse(xy[..space], NumberStyles.Float, CultureInfo.InvariantCulture),
            float.Parse(xy[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    private static RectTransform? Find(Engine engine, string name)
    {
        var scene = engine.Scenes.ActiveScene;
        if (scene is null) return null;
        foreach (var root in scene.RootObjects)
        {
            var found = Find(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static RectTransform? Find(SceneObject o, string name)
    {
        if (o.Name == name && o.ActiveInHierarchy && o.GetComponent<RectTransform>() is { } rect) return rect;
        foreach (var child in o.Transform.Children)
        {
            var found = Find(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }
}

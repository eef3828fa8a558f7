/*
 * Shared helpers for UI tests that build canvases and elements in code, load fonts from the source
 * tree and drive a pointer through the engine. A test usually makes a canvas, hangs elements under
 * its scene object, and then steps the host that the base class supplies. PointerRecorder is the
 * listening side: attached to elements, it turns the pointer callbacks they get into text lines a
 * test can compare in order.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Text;
using Stage.UI;

namespace Stage.Tests.UI;

/// <summary>Helpers for UI tests: canvases, elements, the shipped font, and pointer input.</summary>
public abstract class UiTest : EngineTest
{
    /// <summary>
    /// Filled on the first successful search and shared by the tests of the process; a failed
    /// search stores nothing, so the next read walks the folders again.
    /// </summary>
    private static string? _fontDir;

    /// <summary>The folder of the game's fonts, found by walking up from the test assembly to the repository root.</summary>
    protected static string FontDir
    {
        get
        {
            if (_fontDir is not null) return _fontDir;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "src", "Varnok", "Resources", "Fonts");
                if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf"))) return _fontDir = candidate;
            }
            throw new FileNotFoundException("DejaVuSans.ttf not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Each read calls Font.FromFile again; only the folder is remembered here.
    /// </summary>
    protected static Font Regular => Font.FromFile(Path.Combine(FontDir, "DejaVuSans.ttf"));
    protected static Font Bold => Font.FromFile(Path.Combine(FontDir, "DejaVuSans-Bold.ttf"));

    protected static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0, bool overlay = false, Vector2? reference = null)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.Overlay = overlay;
        // With no reference given, the canvas keeps its own default resolution.
        if (reference is { } r) canvas.ReferenceResolution = r;
        return canvas;
    }

    protected static RectTransform Element(string name, SceneObject parent, Vector2 size, Vector2? position = null,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // The upper anchor falls back to the lower one, so giving only anchorMin (0, 0) puts both
        // at (0, 0) and the element does not stretch. Giving only anchorMax leaves the lower
        // anchor at the centre.
        rt.AnchorMax = anchorMax ?? rt.AnchorMin;
        if (pivot is { } p) rt.Pivot = p;
        return rt;
    }

    protected static Image ImageElement(string name, SceneObject parent, Vector2 size, Vector2? position = null)
    {
        var rt = Element(name, parent, size, position);
        return rt.SceneObject.AddComponent<Image>();
    }

    protected static void AssertRect(RectF expected, RectF actual, float tolerance = 0.01f)
    {
        // Each of the four components is compared separately and the limit is inclusive: with
        // 0.01, an X of 10.005 matches 10 and 10.02 does not. NaN fails the comparison.
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
                  MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Xunit.Assert.True(ok, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Steps the host after the move, the press and the release, so each reaches the engine in a
    /// step of its own.
    /// </summary>
    protected void Click(Vector2 at)
    {
        Engine.Input.Inject.PointerMove(at);
        Host.Step();
        Engine.Input.Inject.PointerDown(at);
        Host.Step();
        Engine.Input.Inject.PointerUp(at);
        Host.Step();
    }
}

/// <summary>Writes every pointer event it receives, as "name:event", into a shared list.</summary>
public sealed class PointerRecorder : Component, IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget,
    IPointerClickTarget, IBeginDragTarget, IDragTarget, IEndDragTarget
{
    /// <summary>
    /// Settable so that several recorders can be given one list, which then shows the order of
    /// events across elements; the name prefix tells them apart.
    /// </summary>
    public List<string> Events { get; set; } = new();
    public List<Vector2> DragPositions { get; } = new();

    private void Add(string e) => Events.Add(Name + ":" + e);

    public void PointerEnter(PointerEvent e) => Add("enter");
    public void PointerExit(PointerEvent e) => Add("exit");
    public void PointerDown(PointerEvent e) => Add("down");
    public void PointerUp(PointerEvent e) => Add("up");
    public void PointerClick(PointerEvent e) => Add("click");
    public void BeginDrag(PointerEvent e) => Add("begin");

    public void Drag(PointerEvent e)
    {
        Add("drag");
        // Only drag events store a position, so the list matches the "drag" entries of this
        // recorder one for one.
        DragPositions.Add(e.Position);
    }

    public void EndDrag(PointerEvent e) => Add("end");
}

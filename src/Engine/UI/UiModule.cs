using System.Numerics;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.UI;

/// <summary>
/// Lays out the scene's canvases and routes the pointer (touch 0) to the topmost control under it:
/// a press goes to that control only, a release over the same button clicks it. Runs headless too;
/// tests click by object name with <see cref="Click(Scene, string)"/> or tap through
/// <see cref="ScriptedInput"/>.
/// </summary>
public sealed class UiModule : SceneModule
{
    private UiControl? pressed;
    private UiCanvas? pressedCanvas;
    private UiTextField? focused;

    public UiModule(Scene scene) : base(scene) { }

    /// <summary>Counts layout passes; an element laid out in the last one carries this stamp.</summary>
    public static long LayoutFrame { get; private set; }

    public override int Order => -50;

    public UiTextField? Focused => focused;

    // laid out again before routing: what changed between frames (shown, hidden, moved) counts for this press
    public override void BeforeFrame()
    {
        Layout();
        Route(InputState.Current);
    }

    public override void AfterFrame() => Layout();

    /// <summary>Works out every element's rect for the current screen size.</summary>
    public void Layout()
    {
        LayoutFrame++;
        var input = InputState.Current;
        float w = input.ScreenWidth > 0 ? input.ScreenWidth : 540, h = input.ScreenHeight > 0 ? input.ScreenHeight : 960;
        foreach (var canvas in RenderSet.Of(Scene).Canvases)
        {
            float k = canvas.Scaler.ScaleFor(w, h);
            canvas.Scale = k;
            canvas.Root = new UiRect(0, 0, w / k, h / k);
            canvas.DrawOrder.Clear();
            var t = canvas.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                Walk(canvas, t.ChildAt(i), canvas.Root, Matrix3x2.Identity, 1f, true, true, w, h);
        }
    }

    private static void Walk(UiCanvas canvas, Transform t, UiRect parentRect, Matrix3x2 parentM, float alpha, bool interactable, bool blocks, float screenW, float screenH)
    {
        var o = t.Owner;
        if (!o.ActiveInTree || o.IsDestroyed) return;
        if (o.Find<UiGroup>() is { IsActiveAndEnabled: true } g)
        {
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
        }
        var rect = parentRect;
        var m = parentM;
        if (o.Find<UiLayout>() is { } l)
        {
            rect = l.Layout.Resolve(parentRect);
            if (o.Find<UiWorldAnchor>() is { IsActiveAndEnabled: true } anchor)
            {
                // pinned over a world point: placed on the canvas, whatever the parent's rect
                if (!anchor.TryPlace(canvas.Scale, screenW, screenH, out var at)) return;
                var size = l.Layout.ExtraSize;
                rect = new UiRect(at.X + l.Layout.Offset.X - size.X * l.Layout.Pivot.X, at.Y + l.Layout.Offset.Y - size.Y * l.Layout.Pivot.Y, size.X, size.Y);
            }
            var s = t.LocalScale;
            var x = Vector3.Transform(Vector3.UnitX, t.LocalRotation);
            float angle = MathF.Atan2(x.Y, x.X);
            var pivot = rect.Min + rect.Size * l.Layout.Pivot;
            var local = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivot);
            m = local * parentM;
            l.Rect = rect;
            l.ToCanvas = m;
            l.EffectiveAlpha = alpha;
            l.GroupsInteractable = interactable;
            l.GroupsBlockRaycasts = blocks;
            l.Canvas = canvas;
            l.LayoutStamp = LayoutFrame;
            canvas.DrawOrder.Add(l);
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(canvas, t.ChildAt(i), rect, m, alpha, interactable, blocks, screenW, screenH);
    }

    private void Route(InputState input)
    {
        if (pressed is { } p && (p.IsDestroyed || !p.IsActiveAndEnabled)) { p.IsPressed = false; pressed = null; }
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                {
                    var hit = HitTest(touch.Position, out var canvas);
                    if (focused is not null && !ReferenceEquals(hit, focused)) { focused.IsFocused = false; focused = null; }
                    if (hit is not null && canvas is not null)
                    {
                        pressed = hit;
                        pressedCanvas = canvas;
                        hit.IsPressed = true;
                        hit.PointerDown(ToLocal(hit, canvas, touch.Position));
                        if (hit is UiTextField tf) { focused = tf; tf.IsFocused = true; }
                    }
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (pressed is not null && pressedCanvas is not null) pressed.PointerDrag(ToLocal(pressed, pressedCanvas, touch.Position));
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (pressed is not null && pressedCanvas is not null)
                    {
                        var c = pressed;
                        var cv = pressedCanvas;
                        pressed = null;
                        c.IsPressed = false;
                        var pt = touch.Position / cv.Scale;
                        bool inside = touch.Phase == TouchPhase.Ended && c.CanInteract && c.Layout.Contains(pt);
                        c.PointerUp(ToLocal(c, cv, touch.Position), inside);
                    }
                    break;
            }
        }

        if (focused is { } f)
        {
            if (!f.CanInteract) { f.IsFocused = false; focused = null; }
            else
            {
                foreach (var cp in input.TypedChars) f.TypeChar(cp);
                if (input.GetKeyDown(Key.Backspace)) f.Backspace();
                if (input.GetKeyDown(Key.Enter)) f.Submit();
                return; // typed keys belong to the field
            }
        }
        PressKeyButton(input);
    }

    // One key press clicks at most one button: the topmost shown one that takes the key and that a
    // pointer at its centre would reach (a panel over it blocks keys as it blocks the pointer).
    // Clicking may show another button for the same key (pause, then resume): that one waits for the next press.
    private void PressKeyButton(InputState input)
    {
        var canvases = RenderSet.Of(Scene).Canvases;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.IsActiveAndEnabled) continue;
            var order = canvas.DrawOrder;
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var l = order[i];
                if (l.IsDestroyed || l.Owner.Find<UiButton>() is not { Keys.Length: > 0 } b || !b.IsShown || !b.CanInteract) continue;
                foreach (var k in b.Keys)
                {
                    if (!input.GetKeyDown(k)) continue;
                    var centre = Vector2.Transform(l.Rect.Center, l.ToCanvas) * canvas.Scale;
                    if (!ReferenceEquals(HitTest(centre, out _), b)) break;
                    b.Click();
                    return;
                }
            }
        }
    }

    private static Vector2 ToLocal(UiControl c, UiCanvas canvas, Vector2 screen)
    {
        var pt = screen / canvas.Scale;
        return Matrix3x2.Invert(c.Layout.ToCanvas, out var inv) ? Vector2.Transform(pt, inv) : pt;
    }

    /// <summary>The topmost control under a screen point (pixels, origin bottom-left), or null when none or something blocks it.</summary>
    public UiControl? HitTest(Vector2 screen, out UiCanvas? canvas)
    {
        var canvases = RenderSet.Of(Scene).Canvases;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            canvas = canvases[ci];
            if (!canvas.IsActiveAndEnabled) continue;
            var pt = screen / canvas.Scale;
            var order = canvas.DrawOrder;
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var l = order[i];
                if (l.IsDestroyed || !l.GroupsBlockRaycasts || l.EffectiveAlpha <= 0.001f && l.Find<UiControl>() is null) continue;
                if (!l.Contains(pt)) continue;
                var o = l.Owner;
                if (o.Find<UiControl>() is { IsActiveAndEnabled: true } control)
                    return control.CanInteract ? control : null;
                if (o.Find<UiImage>() is { IsActiveAndEnabled: true, CatchesPointer: true }) return null;
            }
        }
        canvas = null;
        return null;
    }

    /// <summary>Clicks the button on the object named <paramref name="objectName"/>; false if it can't be clicked now.</summary>
    public static bool Click(Scene scene, string objectName)
    {
        var o = scene.FindObject(objectName) ?? throw new ArgumentException($"no object named \"{objectName}\" in {scene}");
        var b = o.Find<UiButton>() ?? throw new ArgumentException($"\"{objectName}\" has no button");
        return b.Click();
    }
}

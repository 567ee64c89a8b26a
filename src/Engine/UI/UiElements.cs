using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.UI;

public enum FillAxis : byte { None, Horizontal, Vertical }
public enum TextAlign : byte { Start, Center, End }

/// <summary>Base of the visible and clickable parts; finds the object's <see cref="UiLayout"/>.</summary>
public abstract class UiElement : Component
{
    private UiLayout? layout;

    /// <summary>The placement on the same object (added when missing).</summary>
    public UiLayout Layout => layout ??= Find<UiLayout>() ?? Owner.Attach<UiLayout>();

    /// <summary>Shown now: active, enabled, laid out in the last pass, not faded to nothing.</summary>
    public bool IsShown => IsActiveAndEnabled && Layout.LayoutStamp == UiModule.LayoutFrame && Layout.EffectiveAlpha > 0.001f;
}

/// <summary>A sprite, or a plain (optionally rounded) rectangle of <see cref="Color"/>.</summary>
public sealed class UiImage : UiElement
{
    [Authored] private Sprite? sprite;
    [Authored] private Color color = Color.White;
    [Authored] private float fillShare = 1f;
    [Authored] private FillAxis fill;
    [Authored] private bool keepAspect;
    [Authored] private bool catchesPointer = true;
    [Authored] private float cornerRadius;
    [Authored] private float sliceBorder;
    [Authored] private bool drawnWithWorld;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
    public float FillShare { get => fillShare; set => fillShare = Math.Clamp(value, 0f, 1f); }
    public FillAxis Fill { get => fill; set => fill = value; }
    public bool KeepAspect { get => keepAspect; set => keepAspect = value; }
    /// <summary>Catches clicks, so buttons under it don't get them.</summary>
    public bool CatchesPointer { get => catchesPointer; set => catchesPointer = value; }
    /// <summary>Rounded corners for plain rectangles, in canvas units.</summary>
    public float CornerRadius { get => cornerRadius; set => cornerRadius = MathF.Max(0, value); }
    /// <summary>
    /// Nine-slice border of the sprite in texture pixels (0 = stretch the whole picture): the corners keep
    /// their size (one canvas unit per pixel) and the edges stretch, so rounded art fits any box. A filling
    /// sliced image shrinks the whole picture to the filled share instead of cropping it.
    /// </summary>
    public float SliceBorder { get => sliceBorder; set => sliceBorder = MathF.Max(0, value); }
    /// <summary>
    /// Drawn with the world, at its render scale and before it is scaled up to the window, so under
    /// the rest of the interface: for a soft picture over a large part of the screen, which costs a
    /// software rasteriser a quarter at half scale and looks the same.
    /// </summary>
    public bool DrawnWithWorld { get => drawnWithWorld; set => drawnWithWorld = value; }
}

/// <summary>A line (or lines) of text.</summary>
public sealed class UiLabel : UiElement, Content.IContentChecked
{
    [Authored] private string text = "";
    [Authored] private float fontSize = 64f;
    [Authored] private Color color = Color.White;
    [Authored] private TextAlign horizontal = TextAlign.Center;
    [Authored] private TextAlign vertical = TextAlign.Center;
    [Authored] private Color outline = Color.Clear;
    private int[] codepoints = [];
    private string? decoded;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public float FontSize { get => fontSize; set => fontSize = MathF.Max(1, value); }

    public void CheckContent(Content.ContentCheck check) => check.InRange(nameof(fontSize), fontSize, 1, MaxFontSize);

    /// <summary>The largest authored font size, in canvas units: far beyond any screen.</summary>
    public const float MaxFontSize = 4096;
    public Color Color { get => color; set => color = value; }
    public TextAlign Horizontal { get => horizontal; set => horizontal = value; }
    public TextAlign Vertical { get => vertical; set => vertical = value; }
    /// <summary>A dark rim around the glyphs for legibility over the scene; clear for none.</summary>
    public Color Outline { get => outline; set => outline = value; }

    /// <summary>The text as Unicode code points, decoded once per change of text.</summary>
    public ReadOnlySpan<int> Codepoints
    {
        get
        {
            if (!ReferenceEquals(decoded, text))
            {
                var list = new List<int>(text.Length);
                foreach (var r in text.EnumerateRunes()) list.Add(r.Value);
                codepoints = list.ToArray();
                decoded = text;
            }
            return codepoints;
        }
    }
}

/// <summary>Something the pointer can press. The module routes each press to the topmost one.</summary>
public abstract class UiControl : UiElement
{
    [Authored] private bool interactable = true;

    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Accepts clicks now: shown, interactable, and no group above forbids it.</summary>
    public bool CanInteract
    {
        get
        {
            if (!interactable || IsDestroyed || !IsActiveAndEnabled) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Owner.Find<UiGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
            return true;
        }
    }

    internal virtual void PointerDown(Vector2 local) { }
    internal virtual void PointerDrag(Vector2 local) { }
    internal virtual void PointerUp(Vector2 local, bool inside) { }
}

public sealed class UiButton : UiControl
{
    [Authored] private Key[] keys = [];

    /// <summary>
    /// Keys that press the button while it is shown (the keyboard's way to the same click). When
    /// several shown buttons take a key, the topmost gets it; none do while a text field has focus.
    /// </summary>
    public Key[] Keys { get => keys; set => keys = value ?? []; }

    /// <summary>Raised by a press and release over the button, or by <see cref="Click"/>.</summary>
    public event Action? Clicked;

    /// <summary>Clicks as a person would, if the button accepts clicks now; false if it doesn't.</summary>
    public bool Click()
    {
        if (!CanInteract) return false;
        Clicked?.Invoke();
        return true;
    }

    internal override void PointerUp(Vector2 local, bool inside)
    {
        if (inside) Click();
    }
}

/// <summary>A value in [0, 1] set by dragging along it from left to right.</summary>
public class UiSlider : UiControl
{
    [Authored] private float value;
    [Authored] private UiImage? fillImage;
    [Authored] private Color background = new(0, 0, 0, 0.35f);
    [Authored] private Color fillColor = Color.White;

    /// <summary>Raised with the new value whenever it changes, from code or the pointer.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>An image whose fill follows the value (optional; without it the slider draws its own bar).</summary>
    public UiImage? FillImage { get => fillImage; set { fillImage = value; SyncFill(); } }
    public Color Background { get => background; set => background = value; }
    public Color FillColor { get => fillColor; set => fillColor = value; }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f);
        if (v == value) return;
        value = v;
        SyncFill();
        if (notify) ValueChanged?.Invoke(v);
    }

    private void SyncFill()
    {
        if (fillImage is null) return;
        fillImage.FillShare = value;
        if (fillImage.Fill == FillAxis.None) fillImage.Fill = FillAxis.Horizontal;
    }

    protected internal override void OnCreated() => SyncFill();

    internal override void PointerDown(Vector2 local) => PointerDrag(local);

    internal override void PointerDrag(Vector2 local)
    {
        var r = Layout.Rect;
        if (r.Width > 0) Value = (local.X - r.X) / r.Width;
    }
}

public enum TextFieldContent : byte { Standard, Integer }

/// <summary>One line of typed text; focused by clicking it, Enter submits.</summary>
public sealed class UiTextField : UiControl, Content.IContentChecked
{
    [Authored] private string text = "";
    [Authored] private string placeholder = "";
    [Authored] private int characterLimit;
    [Authored] private TextFieldContent content;
    [Authored] private float fontSize = 56f;
    [Authored] private Color textColor = Color.Black;
    [Authored] private Color background = Color.White;

    public event Action<string>? TextChanged;
    public event Action<string>? Submitted;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
            if (value == text) return;
            text = value;
            TextChanged?.Invoke(text);
        }
    }

    public string Placeholder { get => placeholder; set => placeholder = value ?? ""; }
    public int CharacterLimit { get => characterLimit; set => characterLimit = Math.Max(0, value); }
    public TextFieldContent Content { get => content; set => content = value; }
    public float FontSize { get => fontSize; set => fontSize = value; }

    public void CheckContent(Content.ContentCheck check) => check.InRange(nameof(fontSize), fontSize, 1, UiLabel.MaxFontSize);
    public Color TextColor { get => textColor; set => textColor = value; }
    public Color Background { get => background; set => background = value; }
    public bool IsFocused { get; internal set; }

    /// <summary>Types as the keyboard would: each accepted character appended.</summary>
    public void Type(string s)
    {
        foreach (var r in s.EnumerateRunes()) TypeChar(r.Value);
    }

    internal void TypeChar(int cp)
    {
        if (cp < 32) return;
        if (content == TextFieldContent.Integer && !(cp is >= '0' and <= '9' || (cp == '-' && text.Length == 0))) return;
        Text = text + char.ConvertFromUtf32(cp);
    }

    internal void Backspace()
    {
        if (text.Length == 0) return;
        int cut = char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1;
        Text = text[..^cut];
    }

    public void Submit() => Submitted?.Invoke(text);
}

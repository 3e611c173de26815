using System.Numerics;
using System.Runtime.CompilerServices;

namespace Busway.Engine.UI;

/// <summary>
/// Where a widget sits inside its parent, in reference units with y up: its corners are the parent's rectangle
/// at <see cref="AnchorMin"/>/<see cref="AnchorMax"/> plus <see cref="OffsetMin"/>/<see cref="OffsetMax"/>.
/// The transform's local position moves the rectangle (menus slide by tweening it) and its scale scales
/// it about the pivot.
/// </summary>
public sealed class RectLayout : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 offsetMin;
    private Vector2 offsetMax;
    private Vector2 pivot = new(0.5f, 0.5f);
    private float maxWidth;
    private bool hidden;

    // Every setter tells the interface when the value really changed, so an unchanged layout is never laid out again.
    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Changed(); } } }
    public Vector2 OffsetMin { get => offsetMin; set { if (offsetMin != value) { offsetMin = value; Changed(); } } }
    public Vector2 OffsetMax { get => offsetMax; set { if (offsetMax != value) { offsetMax = value; Changed(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Changed(); } } }

    /// <summary>Widest the rectangle gets, in reference units (0: no limit); a wider one narrows about its pivot.</summary>
    public float MaxWidth { get => maxWidth; set { if (maxWidth != value) { maxWidth = value; Changed(); } } }

    /// <summary>A hidden rectangle and everything below it are neither drawn nor touched, while the objects stay active.</summary>
    public bool Hidden { get => hidden; set { if (hidden != value) { hidden = value; Changed(); } } }

    private void Changed()
    {
        Changes++;
        UiNode.MarkChanged(SceneObject);
    }

    /// <summary>Counts the changes of the values above, so that what was worked out from them can tell they stand.</summary>
    internal int Changes { get; private set; }

    /// <summary>Fixed size at one anchor point: the rectangle of size <paramref name="size"/> whose pivot sits at <paramref name="position"/> from the anchor.</summary>
    public RectLayout Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        OffsetMin = position - size * pivot;
        OffsetMax = OffsetMin + size;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public RectLayout Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    public Vector2 SizeInParent(Vector2 parentSize) => parentSize * (AnchorMax - AnchorMin) + OffsetMax - OffsetMin;

    /// <summary>This rectangle in its parent's units (x, y of the bottom-left corner, width, height), scaled by its own scale.</summary>
    public UiRect Resolve(UiRect parent)
    {
        var rect = ResolveUnscaled(parent);
        var scale = Transform.LocalScale;
        if (scale.X == 1f && scale.Y == 1f) return rect;
        return UiScaling.Identity.Then(PivotPoint(rect), new Vector2(scale.X, scale.Y)).Apply(rect);
    }

    /// <summary>This rectangle in its parent's units before its own scale: anchors, offsets and local position only.</summary>
    public UiRect ResolveUnscaled(UiRect parent)
    {
        var local = Transform.LocalPosition;
        var shift = new Vector2(parent.X + local.X, parent.Y + local.Y);
        var min = shift + parent.Size * AnchorMin + OffsetMin;
        var max = shift + parent.Size * AnchorMax + OffsetMax;
        if (MaxWidth > 0f && max.X - min.X > MaxWidth)
        {
            float pivotX = min.X + (max.X - min.X) * Pivot.X;
            min.X = pivotX - MaxWidth * Pivot.X;
            max.X = min.X + MaxWidth;
        }
        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public Vector2 PivotPoint(UiRect rect) => new Vector2(rect.X, rect.Y) + rect.Size * Pivot;
}

/// <summary>
/// Maps a widget's layout units to canvas units: the scales of the widget and of every widget above it, each
/// about its own pivot. A scaled widget scales everything below it.
/// </summary>
public readonly record struct UiScaling(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiScaling Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 point) => point * Scale + Offset;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public UiRect Apply(UiRect r)
    {
        var min = Apply(new Vector2(r.X, r.Y));
        var max = Apply(new Vector2(r.Right, r.Top));
        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>This mapping after a further scale about a pivot (both in the units this mapping takes).</summary>
    public UiScaling Then(Vector2 pivot, Vector2 scale) => new(Scale * scale, Offset + (pivot - pivot * scale) * Scale);

    /// <summary>The layout point that lands on a canvas point; false when a scale of 0 makes it land nowhere.</summary>
    public bool TryInverse(Vector2 canvasPoint, out Vector2 point)
    {
        point = default;
        if (Scale.X == 0f || Scale.Y == 0f) return false;
        point = (canvasPoint - Offset) / Scale;
        return true;
    }
}

/// <summary>A rectangle with y up (x, y is the bottom-left corner).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Size => new(Width, Height);
    public float Right => X + Width;
    public float Top => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;

    /// <summary>All four values equal by ==: unlike the record's Equals, a NaN is never the same, so a cache keyed on it is worked out again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool SameAs(in UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;

    public UiRect Intersect(UiRect other)
    {
        float x = MathF.Max(X, other.X), y = MathF.Max(Y, other.Y);
        float r = MathF.Min(Right, other.Right), t = MathF.Min(Top, other.Top);
        return new UiRect(x, y, MathF.Max(0, r - x), MathF.Max(0, t - y));
    }
}

/// <summary>The root of a widget tree. A canvas that is not enabled is neither drawn nor touched.</summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    protected override void OnEnable() => World.Current.Ui.Add(this);
    protected override void OnDisable() => World.Current.Ui.Remove(this);
}

/// <summary>Fades a widget and everything below it; alphas multiply down the tree.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;
    private bool blocksRaycasts = true;

    public float Alpha { get => alpha; set { if (alpha != value) { alpha = value; UiNode.MarkChanged(SceneObject); } } }

    /// <summary>Whether the widgets below take touches.</summary>
    public bool BlocksRaycasts { get => blocksRaycasts; set { if (blocksRaycasts != value) { blocksRaycasts = value; UiNode.MarkChanged(SceneObject); } } }
}

/// <summary>Something drawn in a widget rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    private bool raycastTarget = true;

    /// <summary>Whether the graphic takes touches; the interface's hit tests list only those that do, so a change is told to it.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set
        {
            if (raycastTarget == value) return;
            raycastTarget = value;
            SceneObject?.World.Ui.OnRaycastTargetChanged();
        }
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A filled rectangle (rounded, optionally with a named sprite drawn in it) with a fill amount.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public string? Sprite;
    public FillMethod Fill = FillMethod.None;

    /// <summary>Corner radius in reference units.</summary>
    public float CornerRadius;

    /// <summary>Share of the image drawn when a fill method is set, clamped to 0..1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label. Setting the same text again changes nothing.</summary>
public sealed class Text : Graphic
{
    private string value = "";
    // A text that changes often (a balance) is written as characters into this buffer; a string is made
    // only when someone asks for Value.
    private char[] buffer = Array.Empty<char>();
    private int bufferLength;
    private bool inBuffer;

    public string Value
    {
        get
        {
            if (inBuffer)
            {
                value = new string(buffer, 0, bufferLength);
                inBuffer = false;
            }
            return value;
        }
        set
        {
            if (!inBuffer && string.Equals(value, this.value, StringComparison.Ordinal)) return;
            this.value = value;
            inBuffer = false;
            Version++;
        }
    }

    /// <summary>The text as characters, what painters draw: no string is made for a text set with <see cref="SetChars"/>.</summary>
    public ReadOnlySpan<char> Chars => inBuffer ? buffer.AsSpan(0, bufferLength) : value.AsSpan();

    /// <summary>Counts the changes of the text, so that a painter can keep its layout until the next one.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the text from characters (a number formatted on the stack); unchanged characters change nothing.</summary>
    public void SetChars(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (buffer.Length < text.Length) buffer = new char[Math.Max(text.Length, Math.Max(16, buffer.Length * 2))];
        text.CopyTo(buffer);
        bufferLength = text.Length;
        inBuffer = true;
        Version++;
    }

    /// <summary>Makes room for texts of up to this many characters, so that a text growing by steps (typed out) is set without allocating.</summary>
    public void ReserveChars(int length)
    {
        if (buffer.Length >= length) return;
        var larger = new char[length];
        buffer.AsSpan(0, bufferLength).CopyTo(larger);
        buffer = larger;
    }
    public float FontSize = 24f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold;

    /// <summary>Shrinks the font until the text fits its rectangle's width.</summary>
    public bool FitWidth = true;

    private TextLayout? layout;

    public Text() => RaycastTarget = false;

    /// <summary>The lines as last drawn, kept for the next frame (see <see cref="TextLayout"/>).</summary>
    public TextLayout Layout => layout ??= new TextLayout();
}

/// <summary>A horizontal bar showing a value between a minimum and a maximum.</summary>
public sealed class Slider : Graphic
{
    private float value;

    public float MinValue;
    public float MaxValue = 1f;
    public Color FillColor = new(0.48f, 0.93f, 0.62f, 1f);
    public float CornerRadius = 6f;
    public event Action<float>? OnValueChanged;

    public Slider() => RaycastTarget = false;

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, MinValue, MathF.Max(MinValue, MaxValue));
            if (v == this.value) return;
            this.value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue <= MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
}

public readonly record struct PointerEvent(int FingerId, Vector2 Position, Vector2 PressPosition, Vector2 Delta);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>The press this handler took has become a drag of a list: it gets no release or click.</summary>
public interface IPointerCancelHandler { void OnPointerCancel(PointerEvent e); }

/// <summary>A pressable widget: press, release and click (a release over the button that pressed it).</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerCancelHandler
{
    public bool Interactable = true;

    /// <summary>Whether its image darkens while pressed; off for surfaces that only catch touches (backdrops, panels).</summary>
    public bool ShowsPressedState = true;
    public event Action? OnClick;
    public event Action? OnPress;
    public event Action? OnRelease;

    public bool IsPressed { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        IsPressed = true;
        OnPress?.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        IsPressed = false;
        if (Interactable) OnRelease?.Invoke();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable) OnClick?.Invoke();
    }

    public void OnPointerCancel(PointerEvent e) => IsPressed = false;

    /// <summary>Runs the click listeners as a tap would.</summary>
    public void Click() => OnClick?.Invoke();

    public void RemoveAllClickListeners() => OnClick = null;

    protected override void OnDisable() => IsPressed = false;
}

/// <summary>An on/off switch; a click flips it and raises the value-changed event.</summary>
public sealed class Toggle : Graphic, IPointerClickHandler
{
    private bool isOn = true;

    public Color OnColor = new(0.48f, 0.93f, 0.62f, 1f);
    public Color OffColor = new(0.87f, 0.89f, 0.92f, 1f);
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void OnPointerClick(PointerEvent e) => IsOn = !IsOn;
}

/// <summary>
/// A vertical list that clips its content to its own rectangle and scrolls it by dragging or with the wheel.
/// The content is a child with a <see cref="RectLayout"/> anchored at the top; its height is the list's length.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    public RectLayout? Content;
    public float WheelStep = 60f;

    /// <summary>How far the content is scrolled up, in reference units, from 0 to the overflow.</summary>
    public float Offset { get; private set; }

    public float ContentHeight => Content == null ? 0f : Content.OffsetMax.Y - Content.OffsetMin.Y;

    public void ScrollTo(float offset, float viewportHeight)
    {
        Offset = Math.Clamp(offset, 0f, MathF.Max(0f, ContentHeight - viewportHeight));
        if (Content != null) Content.Transform.LocalPosition = new Vector3(0, Offset, 0);
    }

    internal float ViewportHeight;

    /// <summary>Keeps the offset inside the content after the content shrank.</summary>
    public void ClampOffset() => ScrollTo(Offset, ViewportHeight);

    public void OnDrag(PointerEvent e) => ScrollTo(Offset + e.Delta.Y, ViewportHeight);

    public void OnScroll(float delta) => ScrollTo(Offset - delta * WheelStep, ViewportHeight);
}

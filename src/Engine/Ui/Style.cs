/*
 * Holds the layout, look and text settings of one UI element, and the fully resolved text style
 * that text is laid out and painted with. Each property setter of Style passes through Set, which
 * stores a changed value and then calls the owning element with the kind of work the change
 * causes. Layout and look settings start with concrete values, while text settings start as null
 * and take the parent's. ResolvedText is the form without those gaps: TextElement shapes its lines
 * from it and reads alignment, colour and shadow from it when painting.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Rgba = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Engine.Ui;

/// <summary>
/// The first member is what a new element starts with, because Style gives its field no
/// initializer. The same goes for FlexDirection, Wrap, Justify, DisplayStyle, Visibility, Overflow,
/// ScaleMode and TextOverflow, so putting another member first changes the default of every
/// element.
/// </summary>
public enum Position { Relative, Absolute }
public enum FlexDirection { Column, Row, ColumnReverse, RowReverse }
public enum Wrap { NoWrap, Wrap, WrapReverse }
public enum Justify { FlexStart, Center, FlexEnd, SpaceBetween, SpaceAround }
/// <summary>
/// Auto comes first and is therefore the zero value, so Style sets both of its Align fields
/// explicitly: Stretch for the children, Auto for the element itself.
/// </summary>
public enum Align { Auto, FlexStart, Center, FlexEnd, Stretch }
public enum DisplayStyle { Flex, None }
public enum Visibility { Visible, Hidden }
public enum Overflow { Visible, Hidden }
public enum WhiteSpace { Normal, NoWrap }
/// <summary>
/// Ellipsis also changes how NoWrap text is measured: with Clip, TextElement.LayoutFor lifts the
/// width limit to infinity, while with Ellipsis it keeps the limit, as a line can only be cut
/// against a finite width.
/// </summary>
public enum TextOverflow { Clip, Ellipsis }
public enum FontStyle { Normal, Bold, Italic, BoldItalic }
public enum ScaleMode { StretchToFill, ScaleToFit, ScaleAndCrop }

/// <summary>Nine-way text alignment inside the content box.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Compared by value, so assigning an equal shadow again counts as no change. Blur also enlarges
/// the painted area: TextElement.PaintExtents shifts the text's rectangle by Offset and inflates it
/// by 1.5 × Blur, so a blur of 4 inflates it by 6.
/// </summary>
public readonly record struct TextShadow(Vector2 Offset, float Blur, Color Color);

/// <summary>Per-side values (margins, paddings, border widths).</summary>
public struct Sides<T>
{
    public T Left, Top, Right, Bottom;
    public Sides(T all) { Left = Top = Right = Bottom = all; }
}

/// <summary>
/// The inline style of one element. Text properties left null inherit from the parent.
/// Every setter tells the element what it invalidates (layout, repaint, inherited text).
/// </summary>
public sealed class Style
{
    readonly VisualElement owner;
    /// <summary>
    /// Only stores the owner: the starting values come from the field initializers and bypass Set,
    /// so creating a style marks nothing dirty.
    /// </summary>
    internal Style(VisualElement owner) => this.owner = owner;

    /// <summary>
    /// Colour is kept apart from the other text changes because it does not alter the shaped lines:
    /// TextElement.ShapedAlike ignores it, and the laid-out text can be reused.
    /// </summary>
    enum Change { Repaint, Layout, Text, TextColor }

    /// <summary>
    /// Takes the backing field by reference so that one method serves all property types. The
    /// caller cleans the value first and picks the kind of change; too weak a kind, such as Repaint
    /// for something that affects size, would leave the old layout standing.
    /// </summary>
    void Set<T>(ref T field, T value, Change c)
    {
        // An equal value ends here, so code may assign the same style every frame without causing
        // layout or paint. The default comparer treats NaN as equal to NaN, unlike the ==
        // operator, so even a repeated NaN stops here.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        // Stored before the owner is told, so whatever the owner reads during the call is already
        // the new value.
        field = value;
        switch (c)
        {
            case Change.Repaint: owner.MarkDirtyRepaint(); break;
            case Change.Layout: owner.MarkDirtyLayout(); break;
            case Change.Text: owner.OnInheritedTextChanged(); break;
            case Change.TextColor: owner.OnInheritedColorChanged(); break;
        }
    }

    // NaN or infinity would poison every size computed from it: such a value counts as 0
    static float NonNegative(float v) => float.IsFinite(v) && v > 0 ? v : 0;

    // ---- layout ----
    Position position; Length left = Length.Auto, top = Length.Auto, right = Length.Auto, bottom = Length.Auto;
    Length width = Length.Auto, height = Length.Auto, minWidth = Length.Auto, minHeight = Length.Auto, maxWidth = Length.Auto, maxHeight = Length.Auto;
    FlexDirection flexDirection; Wrap flexWrap; float flexGrow, flexShrink = 1; Length flexBasis = Length.Auto;
    Justify justifyContent; Align alignItems = Align.Stretch, alignSelf = Align.Auto;
    Length marginLeft = 0, marginTop = 0, marginRight = 0, marginBottom = 0;
    Length paddingLeft = 0, paddingTop = 0, paddingRight = 0, paddingBottom = 0;
    float borderLeftWidth, borderTopWidth, borderRightWidth, borderBottomWidth;
    DisplayStyle display;

    public Position Position { get => position; set => Set(ref position, value, Change.Layout); }
    public Length Left { get => left; set => Set(ref left, value, Change.Layout); }
    public Length Top { get => top; set => Set(ref top, value, Change.Layout); }
    public Length Right { get => right; set => Set(ref right, value, Change.Layout); }
    public Length Bottom { get => bottom; set => Set(ref bottom, value, Change.Layout); }
    public Length Width { get => width; set => Set(ref width, value, Change.Layout); }
    public Length Height { get => height; set => Set(ref height, value, Change.Layout); }
    /// <summary>Auto means 0.</summary>
    public Length MinWidth { get => minWidth; set => Set(ref minWidth, value, Change.Layout); }
    public Length MinHeight { get => minHeight; set => Set(ref minHeight, value, Change.Layout); }
    /// <summary>Auto means no limit.</summary>
    public Length MaxWidth { get => maxWidth; set => Set(ref maxWidth, value, Change.Layout); }
    public Length MaxHeight { get => maxHeight; set => Set(ref maxHeight, value, Change.Layout); }
    public FlexDirection FlexDirection { get => flexDirection; set => Set(ref flexDirection, value, Change.Layout); }
    public Wrap FlexWrap { get => flexWrap; set => Set(ref flexWrap, value, Change.Layout); }
    /// <summary>
    /// Cleaned before the comparison in Set: assigning -3 to a field that holds 0 becomes 0, equals
    /// the old value and marks nothing.
    /// </summary>
    public float FlexGrow { get => flexGrow; set => Set(ref flexGrow, NonNegative(value), Change.Layout); }
    public float FlexShrink { get => flexShrink; set => Set(ref flexShrink, NonNegative(value), Change.Layout); }
    public Length FlexBasis { get => flexBasis; set => Set(ref flexBasis, value, Change.Layout); }
    public Justify JustifyContent { get => justifyContent; set => Set(ref justifyContent, value, Change.Layout); }
    /// <summary>
    /// Auto is stored as Stretch, so the getter never returns Auto and an AlignSelf of Auto has a
    /// definite alignment to fall back on.
    /// </summary>
    public Align AlignItems { get => alignItems; set => Set(ref alignItems, value == Align.Auto ? Align.Stretch : value, Change.Layout); }
    public Align AlignSelf { get => alignSelf; set => Set(ref alignSelf, value, Change.Layout); }
    public Length MarginLeft { get => marginLeft; set => Set(ref marginLeft, value, Change.Layout); }
    public Length MarginTop { get => marginTop; set => Set(ref marginTop, value, Change.Layout); }
    public Length MarginRight { get => marginRight; set => Set(ref marginRight, value, Change.Layout); }
    public Length MarginBottom { get => marginBottom; set => Set(ref marginBottom, value, Change.Layout); }
    public Length PaddingLeft { get => paddingLeft; set => Set(ref paddingLeft, value, Change.Layout); }
    public Length PaddingTop { get => paddingTop; set => Set(ref paddingTop, value, Change.Layout); }
    public Length PaddingRight { get => paddingRight; set => Set(ref paddingRight, value, Change.Layout); }
    public Length PaddingBottom { get => paddingBottom; set => Set(ref paddingBottom, value, Change.Layout); }
    /// <summary>
    /// Border widths mark layout, whereas the border colours below only repaint, so a colour can be
    /// animated without a new layout.
    /// </summary>
    public float BorderLeftWidth { get => borderLeftWidth; set => Set(ref borderLeftWidth, NonNegative(value), Change.Layout); }
    public float BorderTopWidth { get => borderTopWidth; set => Set(ref borderTopWidth, NonNegative(value), Change.Layout); }
    public float BorderRightWidth { get => borderRightWidth; set => Set(ref borderRightWidth, NonNegative(value), Change.Layout); }
    public float BorderBottomWidth { get => borderBottomWidth; set => Set(ref borderBottomWidth, NonNegative(value), Change.Layout); }
    /// <summary>None takes the element out of layout, painting and picking.</summary>
    public DisplayStyle Display { get => display; set => Set(ref display, value, Change.Layout); }

    // ---- look ----
    Visibility visibility; Overflow overflow; float opacity = 1;
    /// <summary>
    /// Rgba stands for the engine's Color type here because, in expressions inside this class, the
    /// name Color means the nullable text colour property.
    /// </summary>
    Rgba backgroundColor = Rgba.Clear; UiImage? backgroundImage; Rgba backgroundImageTint = Rgba.White; ScaleMode backgroundScaleMode;
    Rgba borderLeftColor = Rgba.Clear, borderTopColor = Rgba.Clear, borderRightColor = Rgba.Clear, borderBottomColor = Rgba.Clear;
    float radiusTopLeft, radiusTopRight, radiusBottomRight, radiusBottomLeft;
    /// <summary>
    /// Scale has to start at one: the zero default of a vector would shrink the element to nothing.
    /// The initializer covers scale alone, so translate stays at zero.
    /// </summary>
    Vector2 translate, scale = Vector2.One; float rotate;
    TextOverflow textOverflow;

    /// <summary>Hidden keeps the element's place in layout but paints and picks nothing (children included).</summary>
    public Visibility Visibility { get => visibility; set => Set(ref visibility, value, Change.Repaint); }
    /// <summary>Hidden clips the children to the padding box.</summary>
    public Overflow Overflow { get => overflow; set => Set(ref overflow, value, Change.Repaint); }
    /// <summary>Multiplied down the tree.</summary>
    public float Opacity { get => opacity; set => Set(ref opacity, MathX.Clamp01(value), Change.Repaint); }
    public Rgba BackgroundColor { get => backgroundColor; set => Set(ref backgroundColor, value, Change.Repaint); }
    /// <summary>
    /// Images are compared by reference. Assigning the same Texture2D twice yields the same UiImage
    /// through its implicit conversion and counts as no change. New pixels in an image already
    /// assigned do not pass through here; the image's Version reports them.
    /// </summary>
    public UiImage? BackgroundImage { get => backgroundImage; set => Set(ref backgroundImage, value, Change.Repaint); }
    public Rgba BackgroundImageTint { get => backgroundImageTint; set => Set(ref backgroundImageTint, value, Change.Repaint); }
    public ScaleMode BackgroundScaleMode { get => backgroundScaleMode; set => Set(ref backgroundScaleMode, value, Change.Repaint); }
    public Rgba BorderLeftColor { get => borderLeftColor; set => Set(ref borderLeftColor, value, Change.Repaint); }
    public Rgba BorderTopColor { get => borderTopColor; set => Set(ref borderTopColor, value, Change.Repaint); }
    public Rgba BorderRightColor { get => borderRightColor; set => Set(ref borderRightColor, value, Change.Repaint); }
    public Rgba BorderBottomColor { get => borderBottomColor; set => Set(ref borderBottomColor, value, Change.Repaint); }
    public float BorderTopLeftRadius { get => radiusTopLeft; set => Set(ref radiusTopLeft, NonNegative(value), Change.Repaint); }
    public float BorderTopRightRadius { get => radiusTopRight; set => Set(ref radiusTopRight, NonNegative(value), Change.Repaint); }
    public float BorderBottomRightRadius { get => radiusBottomRight; set => Set(ref radiusBottomRight, NonNegative(value), Change.Repaint); }
    public float BorderBottomLeftRadius { get => radiusBottomLeft; set => Set(ref radiusBottomLeft, NonNegative(value), Change.Repaint); }
    /// <summary>Pixels, after layout; does not move siblings.</summary>
    public Vector2 Translate { get => translate; set => Set(ref translate, value, Change.Repaint); }
    /// <summary>Degrees clockwise on screen, about the centre.</summary>
    public float Rotate { get => rotate; set => Set(ref rotate, value, Change.Repaint); }
    /// <summary>About the centre; a negative axis mirrors.</summary>
    public Vector2 Scale { get => scale; set => Set(ref scale, value, Change.Repaint); }
    /// <summary>
    /// Marks layout although it sits among the look settings, because the choice between Clip and
    /// Ellipsis changes the width limit and so the measured size.
    /// </summary>
    public TextOverflow TextOverflow { get => textOverflow; set => Set(ref textOverflow, value, Change.Layout); }

    // ---- text (inherited when null) ----
    Rgba? color; Font? font; float? fontSize; FontStyle? fontStyle; float? letterSpacing; WhiteSpace? whiteSpace; TextAnchor? textAlign; TextShadow? textShadow;

    public Rgba? Color { get => color; set => Set(ref color, value, Change.TextColor); }
    public Font? Font { get => font; set => Set(ref font, value, Change.Text); }
    /// <summary>
    /// Null stays null and means inherit, while an unusable number becomes 0: assigning -5 or NaN
    /// gives a size of 0, not the parent's size.
    /// </summary>
    public float? FontSize { get => fontSize; set => Set(ref fontSize, value is float f ? NonNegative(f) : null, Change.Text); }
    public FontStyle? FontStyle { get => fontStyle; set => Set(ref fontStyle, value, Change.Text); }
    /// <summary>Pixels added after each character; may be negative.</summary>
    public float? LetterSpacing { get => letterSpacing; set => Set(ref letterSpacing, value, Change.Text); }
    public WhiteSpace? WhiteSpace { get => whiteSpace; set => Set(ref whiteSpace, value, Change.Text); }
    /// <summary>
    /// The member's number encodes the place: TextElement takes the column from the remainder by 3
    /// and the row from the quotient. MiddleRight is 5, giving column 2 (right) and row 1 (middle),
    /// so the order of TextAnchor must stay.
    /// </summary>
    public TextAnchor? TextAlign { get => textAlign; set => Set(ref textAlign, value, Change.Text); }
    public TextShadow? TextShadow { get => textShadow; set => Set(ref textShadow, value, Change.Text); }

    // ---- shorthands ----
    public void SetMargin(Length all) { MarginLeft = MarginTop = MarginRight = MarginBottom = all; }
    public void SetPadding(Length all) { PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = all; }
    /// <summary>
    /// The chain hands the raw argument to each setter, from the bottom side back to the left, and
    /// each one cleans and compares it for itself. With -2 all four sides become 0, and only sides
    /// that really change mark layout.
    /// </summary>
    public void SetBorderWidth(float all) { BorderLeftWidth = BorderTopWidth = BorderRightWidth = BorderBottomWidth = all; }
    public void SetBorderColor(Rgba all) { BorderLeftColor = BorderTopColor = BorderRightColor = BorderBottomColor = all; }
    public void SetBorderRadius(float all) { BorderTopLeftRadius = BorderTopRightRadius = BorderBottomRightRadius = BorderBottomLeftRadius = all; }
    public void SetInsets(Length all) { Left = Top = Right = Bottom = all; }

    /// <summary>
    /// One side is enough. The setters keep widths finite and not negative, so testing for more
    /// than 0 covers all cases; colours are not looked at, and a border in a clear colour still
    /// counts.
    /// </summary>
    internal bool HasBorder => borderLeftWidth > 0 || borderTopWidth > 0 || borderRightWidth > 0 || borderBottomWidth > 0;
    internal bool HasRadius => radiusTopLeft > 0 || radiusTopRight > 0 || radiusBottomRight > 0 || radiusBottomLeft > 0;
}

/// <summary>The text style an element ends up with after inheritance.</summary>
public sealed record ResolvedText(Color Color, Font Font, float FontSize, FontStyle FontStyle, float LetterSpacing,
    WhiteSpace WhiteSpace, TextAnchor Align, TextShadow? Shadow)
{
    /// <summary>
    /// Complete on its own, with a value for everything an element may leave null; only the shadow
    /// is null, which here means no shadow rather than inherit.
    /// </summary>
    public static readonly ResolvedText Default = new(Core.Color.Black, Font.Default, 14f, Ui.FontStyle.Normal, 0f,
        Ui.WhiteSpace.Normal, TextAnchor.UpperLeft, null);

    /// <summary>
    /// BoldItalic answers true to both this and Italic, so the two can be read independently.
    /// </summary>
    public bool Bold => FontStyle is Ui.FontStyle.Bold or Ui.FontStyle.BoldItalic;
    public bool Italic => FontStyle is Ui.FontStyle.Italic or Ui.FontStyle.BoldItalic;
}

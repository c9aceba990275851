using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>A widget that only holds a place in its panel's drawing order, for effects drawn by other renderers.</summary>
public sealed class UIInvisibleWidget : InvisibleWidget
{
}

/// <summary>The same placeholder, for the scenes that name this variant.</summary>
public sealed class UIInvisibleWidgetOri : InvisibleWidget
{
}

using System.Globalization;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

public enum Theme2SlotsReelType
{
    Type5_3 = 1, Type4_3 = 2, Type5_2 = 3, Type3_3 = 4, Type4_2 = 5, Type3_2 = 6, Type2_3 = 7, Type2_2 = 8, Type1_1 = 9,
}

/// <summary>A reel of theme 2; its layout fields belong to the scripts.</summary>
public sealed class Theme2SlotsReel : SlotsReel
{
    public Theme2SlotsReelType reelType { get; set; }
    public int posVal { get; set; }
}

/// <summary>
/// A theme 2 symbol: its name is a money multiplier and the cell shows multiplier x bet, sized to
/// the cell's width. It listens to the reel it stands on, and only to that one.
/// </summary>
public sealed class Theme2SlotsCell : SlotsCell
{
    public const int UnitWidth = 270;

    public int defaultWidth { get; set; } = UnitWidth;
    public int defaultHeight { get; set; } = 240;
    public TextureWidget? bg { get; set; }
    public Theme2SlotsReel? slotsReel { get; set; }
    public Label? winValeLabel { get; set; }

    private SlotsReel? _heard;
    private readonly Action<SceneObject> _onSymbol;

    public Theme2SlotsCell() => _onSymbol = InitData;

    protected override void OnCreate()
    {
        base.OnCreate();
        winValeLabel ??= SceneObject.GetComponentInChildren<Label>(true);
        bg ??= SceneObject.GetComponentInChildren<TextureWidget>(true);
    }

    protected override void Start() => Follow(slotReel);

    protected internal override void OnPlaced() => Follow(slotReel);

    protected override void OnDisable() => Follow(null);

    public void InitData(SceneObject? go)
    {
        if (winValeLabel is null) return;
        // Symbol names are written with a point, whatever the machine's culture.
        if (!float.TryParse(symbolName, NumberStyles.Float, CultureInfo.InvariantCulture, out float multiplier)) { winValeLabel.Text = ""; return; }
        winValeLabel.Text = SlotsUtil.GetStaticLengthCureency(multiplier * SlotsData.bet, defaultWidth / UnitWidth * 2);
    }

    private void Follow(SlotsReel? reel)
    {
        if (ReferenceEquals(reel, _heard))
        {
            if (reel is not null) InitData(null);
            return;
        }
        if (_heard is not null) _heard.instanceSymbolCallBack -= _onSymbol;
        _heard = reel;
        slotsReel = reel as Theme2SlotsReel;
        if (reel is null) return;
        if (reel.controller is { } c)
        {
            defaultWidth = (int)Math.Round(c.symbolWidth, MidpointRounding.ToEven);
            defaultHeight = (int)Math.Round(c.symbolSizePlusMargin, MidpointRounding.ToEven);
        }
        if (bg is not null) { bg.Width = defaultWidth; bg.Height = defaultHeight; }
        reel.instanceSymbolCallBack += _onSymbol;
        InitData(null);
    }
}

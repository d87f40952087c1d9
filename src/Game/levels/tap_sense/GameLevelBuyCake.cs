using System.Globalization;
using System.Text.RegularExpressions;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// An item bought for nothing: pressing it wins once the first number on its price tag is 0. How the tag comes to
/// read 0 is the content's affair; a dearer item is simply not bought, and the level never fails.
/// </summary>
public partial class GameLevelBuyCake : GameLevel
{
    public TextLabel? PriceLabel;

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public void OnCakePressed()
    {
        if (!LevelActive || PriceLabel is null) return;
        var price = FirstNumber().Match(PriceLabel.Text);
        if (price.Success && int.TryParse(price.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value == 0)
            FinishLevel();
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex FirstNumber();
}

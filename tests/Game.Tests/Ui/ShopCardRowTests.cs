using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Shop;
using Velmor.Ui;

namespace Velmor.Game.Tests.Ui;

public class ShopCardRowTests
{
    /// <summary>
    /// A tab with a few cards shares its row between them up to the wide width; a full row, or
    /// one that scrolls, never squeezes a card below its plain width.
    /// </summary>
    [Theory]
    [InlineData(0, 340f)]
    [InlineData(2, 340f)]
    [InlineData(3, 340f)]
    [InlineData(4, 261f)]
    [InlineData(5, 206.4f)]
    [InlineData(8, 200f)]
    public void A_few_cards_share_the_row_and_a_full_row_keeps_the_plain_width(int cards, float width)
    {
        using var rig = new UiRig(withSound: false);
        var content = UiFactory.CreateRect("Content", rig.Canvas.transform, Vector2.Zero, new Vector2(1080, 440));
        var grid = content.ondraObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 440);
        grid.spacing = new Vector2(12, 12);
        for (int i = 0; i < cards; i++) UiFactory.CreateRect("Card" + i, content, Vector2.Zero, new Vector2(200, 440));

        ShopCardRow.Fit(content, 200, 340);

        Assert.Equal(width, grid.cellSize.X, 2);
        Assert.Equal(440f, grid.cellSize.Y);
    }
}

/*
 * Checks whether a sale is allowed and what it brings in, using an item sold for coins, one sold
 * for coupons and one that can't be sold. Selling.Check and Selling.Proceeds take the same last
 * argument, here 5, which is the coupons paid per boost item.
 */
using Velmor.Master;
using Velmor.Rules;

namespace Velmor.Game.Tests.Rules;

public class SellingTests
{
    static readonly Item Milk = new() { id = 201, type = 1, orderCoin = 12 };
    static readonly Item Boost = new() { id = 92001, type = 3, orderCoin = 400 };
    static readonly Item Coupon = new() { id = 90001, type = 4 };

    /// <summary>
    /// In the overflow row 2 × int.MaxValue exceeds an int, so the sale is refused although 10 are
    /// owned.
    /// </summary>
    public static TheoryData<Item, int, int, bool> Cases => new()
    {
        { Milk, 3, 3, true },
        { Milk, 3, 4, false },
        { Milk, 3, 0, false },
        { Milk, 3, -2, false },
        // outside the warehouse: never sold
        { Coupon, 3, 1, false },
        { null, 3, 1, false },
        // proceeds beyond a count
        { new Item { id = 5, type = 1, orderCoin = int.MaxValue }, 10, 2, false },
        { Boost, 2, 2, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASaleNeedsOwnedWarehouseItemsAndProceedsThatFit(Item item, int owned, int count, bool ok) =>
        Assert.Equal(ok, Selling.Check(item, owned, count, 5).IsOk);

    [Fact]
    public void ProductsSellForOrderCoinsAndBoostItemsForCoupons()
    {
        Assert.Equal(36, Selling.Proceeds(Milk, 3, 5));
        // 2 × 5 coupons make 10; the boost item's orderCoin of 400 plays no part.
        Assert.Equal(10, Selling.Proceeds(Boost, 2, 5));
    }
}

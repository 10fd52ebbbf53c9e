using Velmor.UserData;

namespace Velmor.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public class UserGameDataServiceTests
{
    [Fact]
    public void UpdateIdCountHasNoBound()
    {
        var dic = new Dictionary<int, int>();
        Assert.Equal(3, UserGameDataService.UpdateIdCount(dic, 8, 3));
        Assert.Equal(-2, UserGameDataService.UpdateIdCount(dic, 8, -5));
        Assert.Equal(-2, dic[8]);
    }

    static UserData1 Record(int level, int coin, int item) => new()
    {
        coreData = new CoreData { lv = level, coin = coin },
        itemList = new ItemList { items = new() { [100] = item } },
        recipeList = new RecipeList { ownRecipes = new() { [40] = item } },
        iconList = new IconList { ownIcons = new() { 3 } },
        costumeList = new CostumeList { ownCostumes = { 9 } },
    };

    [Fact]
    public void TheServicesKeepThePayloadsObjectsUntilTheNextLogin()
    {
        using var h = new SessionHarness();
        var first = Record(1, 10, 2);
        {
            UserGameDataService.userData1 = first;
            Assert.True(TutorialService.IsProcessing);
            // the services keep the very objects of the payload
            CoreDataService.AddCoin(1);
            Assert.Equal(11, first.coreData.coin);
            ItemListService.AddItemWithoutCheck(100, 1);
            Assert.Equal(3, first.itemList.items[100]);
            Assert.Equal((2, 1, 1), (RecipeListService.CountRecipe(40), ProfileIconListService.CountIcon(3), CostumeListService.CountCostume(9)));

            // a second login replaces every record of the payload
            UserGameDataService.userData1 = Record(5, 70, 0);
            Assert.False(TutorialService.IsProcessing);
            Assert.Equal((5, 70, 0, 0, 0), (CoreDataService.level, CoreDataService.coin, ItemListService.CountItem(100), ProfileIconListService.CountIcon(4), RecipeListService.CountRecipe(40)));
        }
    }
}

/*
 * Turns the farm state held by the client's static services into text lines, so that a test can
 * take two snapshots and compare them. Diff treats them as sets: order and repeated lines do not
 * count, and a changed value shows as a - line with the old text and a + line with the new.
 */
using Velmor.Master;
using Velmor.Util;
using Velmor.UserData;

namespace Velmor.Game.Tests.Tutorial;

/// <summary>What the client's services hold of the player's farm, one line per thing, for comparing two moments.</summary>
static class FarmSnapshot
{
    /// <summary>
    /// Most groups are sorted by id, index or position, so the lines read the same whatever order
    /// the services hold them in.
    /// </summary>
    public static List<string> Take()
    {
        var lines = new List<string>();
        var core = CoreDataService.entity;
        lines.Add($"level {core.lv}, xp {core.xp}, coins {core.coin}, jewels {core.jewelFree}+{core.jewelPaid}");
        // Zero counts are left out, so an item used up and an item never owned look alike.
        foreach (var (id, count) in ItemListService.items.dic.Where(p => p.Value != 0).OrderBy(p => p.Key)) lines.Add($"item {id} x{count}");
        foreach (var recipe in MasterDataManager.Recipe.data.Values.OrderBy(r => r.id))
            if (RecipeListService.CountRecipe(recipe.id) != 0) lines.Add($"recipe {recipe.id} x{RecipeListService.CountRecipe(recipe.id)}");
        foreach (var (id, count) in DecoListService.entity.ownDecos.Where(p => p.Value != 0).OrderBy(p => p.Key)) lines.Add($"owned deco {id} x{count}");
        foreach (var t in FarmService.tileData.OrderBy(t => t.y).ThenBy(t => t.x))
        {
            var f = t.facilityId > 0 ? FacilityService.GetFacility(t.facilityId) : null;
            var line = $"tile {t.x},{t.y} deco {t.decoId} facility {t.facilityId} flip {t.flip}";
            // A slot whose end time is above zero gets a "~": item 12 prints as "12~", otherwise
            // as "12". Missing slots or showcases print as empty brackets.
            if (f != null)
                line += $" built {f.buildCompleted} slots [{string.Join(" ", (f.slots ?? new()).Select(s => s.itemId + (s.endTime > 0 ? "~" : "")))}]"
                        + $" showcase [{string.Join(" ", f.showcases ?? new())}] crop {f.cropId}";
            lines.Add(line);
        }
        lines.Add($"quest points {AllQuestService.questPoint}, box {AllQuestService.questBoxId} [{string.Join(" ", AllQuestService.boxItems.Select(r => r.recipeId + "x" + r.amount))}]");
        foreach (var q in AllQuestService.GetCurrentServices().OrderBy(q => q.index)) lines.Add($"quest {q.data.id} at {q.index} progress {q.progress}/{q.goal}");
        // No order table gives no lines, while an order without ingredients still gets one,
        // reading "none".
        foreach (var o in (AllOrderService.orderServices?.Values ?? Enumerable.Empty<OrderService>()).OrderBy(o => o.OrderId)) lines.Add($"order {o.OrderId}: {(o.data?.ingredients == null ? "none" : string.Join(" ", o.data.ingredients.Select(i => i.itemId + "x" + i.count)))}");
        lines.Add($"nicknames [{string.Join(" ", NicknameListService.ownNicknames)}]");
        return lines;
    }

    /// <summary>The lines of one snapshot missing from the other, marked - and +.</summary>
    public static string Diff(List<string> before, List<string> after) =>
        string.Join("\n", before.Except(after).Select(l => "- " + l).Concat(after.Except(before).Select(l => "+ " + l)));
}

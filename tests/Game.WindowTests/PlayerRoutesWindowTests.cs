using Velmor.Testing;
using Xunit.Abstractions;

namespace Velmor.Game.WindowTests;

/// <summary>
/// The player robot's scenarios in a real window: the same input at screen positions and the same reading of
/// what is drawn as headless, through the window backend; each ends with a screenshot of where it got to.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerRoutesWindowTests
{
    readonly ITestOutputHelper output;

    public PlayerRoutesWindowTests(ITestOutputHelper output) => this.output = output;

    void Play(Action<IPlayedGame> scenario, string shot)
    {
        using var s = GameSession.Open(helpRead: false);   // the scenarios meet the help where a new player does
        Assert.NotNull(s);
        try
        {
            scenario(s);
        }
        finally
        {
            output.WriteLine("screenshot: " + s.Capture(shot).Path);
        }
    }

    [WindowFact]
    public void The_station_is_tapped_on_the_farm_and_a_train_loaded() => Play(PlayerScenarios.StationAndTrain, "robot_station_train");

    [WindowFact]
    public void The_farm_commercials_icon_opens_its_offer() => Play(PlayerScenarios.FarmCommercial, "robot_farm_cm");

    [WindowFact]
    public void The_edit_button_opens_the_farm_edit_panel() => Play(PlayerScenarios.EditPanel, "robot_edit_panel");

    [WindowFact]
    public void The_offer_wall_is_reached_from_the_jewel_shop() => Play(PlayerScenarios.OfferWall, "robot_offer_wall");

    [WindowFact]
    public void An_order_is_delivered_after_the_boards_help() => Play(PlayerScenarios.OrderDelivery, "robot_order_help");

    [WindowFact]
    public void The_first_purchase_is_made_in_the_shop() => Play(PlayerScenarios.FirstPurchase, "robot_purchase");

    [WindowFact]
    public void A_neighbour_is_found_by_id_and_visited() => Play(PlayerScenarios.Visit, "robot_visit");

    [WindowFact]
    public void A_neighbour_picked_from_the_friends_list_has_the_farm_and_title_of_its_level() => Play(PlayerScenarios.VisitFromFriendList, "robot_visit_friend_list");

    [WindowFact]
    public void The_barns_popup_stays_after_collecting_and_closes_by_button_back_key_and_a_tap_beside() => Play(PlayerScenarios.ProductionPopupCloses, "robot_barn_popup");
}

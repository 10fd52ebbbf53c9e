using System.Numerics;
using Velmor.Main;
using Velmor.Main.Farm;

namespace Velmor.Game.Tests.Main;

/// <summary>The farm's short messages over a farm point (an unreachable block, a level too low).</summary>
[Collection(MainCollection.Name)]
public sealed class FarmMessageTests
{
    [Fact]
    public void A_message_stands_a_second_over_its_point_then_rises_and_fades_and_is_gone_after_two_seconds()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var farmUi = MainScene.GetFarmUi();
        var point = FarmManager.FarmCamera != null ? FarmManager.FarmCamera.transform.position : Vector3.Zero;
        farmUi.ShowMessage("Expand the land next to it first.", point);
        var message = farmUi.GetComponentInChildren<UiFarmMessage>();
        Assert.NotNull(message);
        var place = farmUi.WorldToLocal(point);
        var rect = (Velmor.Engine.RectTransform)message.transform;

        // on its plate, sized to the text, 100 units over the point for the whole first second
        Assert.True(rect.sizeDelta.X > message.text.rectTransform.sizeDelta.X);
        rig.Driver.Step(9, 0.1f);
        Assert.Equal(place.Y + UiFarmMessage.ADD_POSITION_Y, rect.anchoredPosition.Y, 2);
        Assert.Equal(1f, message.backdrop.color.a, 2);

        // then 20 units a second higher while plate and text fade
        rig.Driver.Step(6, 0.1f);
        Assert.InRange(rect.anchoredPosition.Y - place.Y - UiFarmMessage.ADD_POSITION_Y, 0.5f * 20f - 2.5f, 0.5f * 20f + 2.5f);
        Assert.InRange(message.backdrop.color.a, 0.2f, 0.8f);
        Assert.Equal(message.backdrop.color.a, message.text.color.a, 2);

        rig.Driver.Step(7, 0.1f);
        Assert.Null(farmUi.GetComponentInChildren<UiFarmMessage>());
    }
}

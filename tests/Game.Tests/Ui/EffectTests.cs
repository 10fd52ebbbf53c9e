/*
 * Plays sparkle effects on a headless driver with chosen frame times, and checks how often they
 * report a finished pass, when they disappear and how they are sorted. Effects come from the
 * catalogue through an EffectInitData, whose OnFinish callback the tests count. A separate class
 * checks that the eternal UI layer sizes its camera from the logical screen height. That height is
 * static, so the class belongs to the UI statics collection and restores the old resolution.
 */
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Game.Tests.Ui;

public class EffectTests
{
    // the sparkles are 6 frames at 12 per second: 0.5 s a pass
    const float Pass = 0.5f;

    [Fact]
    public void A_looping_sparkle_reports_every_pass_and_stays()
    {
        using var driver = HeadlessDriver.Start();
        var parent = new OndraObject("Icon") { layer = 5 };
        int finished = 0;
        var effect = EffectTemplates.Catalogue().CreateEffect(new EffectInitData
        {
            effectType = EffectType.KirakiraLoop, parent = parent.transform, sortingOrder = 19, sortingLayerName = "Default", OnFinish = () => finished++,
        });
        Assert.Same(parent.transform, effect.transform.parent);
        // The effect's whole subtree takes the layer of its parent, so that it is drawn by the
        // same camera.
        Assert.All(effect.transform.SelfAndDescendants(true), t => Assert.Equal(5, t.ondraObject.layer));
        Assert.Equal((19, "Default", true), (effect.sortingGroup.sortingOrder, effect.sortingGroup.sortingLayerName, effect.sortingGroup.enabled));

        driver.Step(6, Pass / 2);                                  // frames longer than 1/3 s would count as 1/3 s
        // Six frames of 0.25 s make 1.5 s, exactly three passes; the extra 0.01 s carries the time
        // clearly past the third boundary.
        driver.Step(1, 0.01f);
        Assert.Equal(3, finished);
        Assert.True(effect);
        Assert.True(effect.effectAnimation.IsPlaying());
    }

    [Fact]
    public void A_one_shot_sparkle_reports_once_and_is_gone_at_the_end_of_that_frame()
    {
        using var driver = HeadlessDriver.Start();
        int finished = 0;
        var effect = EffectTemplates.Catalogue().CreateEffect(new EffectInitData { effectType = EffectType.KirakiraSplash, sortingOrder = 4, OnFinish = () => finished++ });
        Assert.Null(effect.transform.parent);
        driver.Step(1, Pass * 0.5f);
        Assert.True(effect);
        // 0.25 s plus 0.3 s is 0.55 s, just past the single pass of 0.5 s.
        driver.Step(1, Pass * 0.6f);
        Assert.Equal(1, finished);
        Assert.False(effect);
        // Another full second, long enough for two more passes, shows that the callback does not
        // run again.
        driver.Step(4, Pass / 2);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_negative_order_switches_the_sorting_group_off_and_keeps_the_order()
    {
        using var driver = HeadlessDriver.Start();
        var effect = EffectTemplates.Catalogue().CreateEffect(new EffectInitData { effectType = EffectType.KirakiraLoop, sortingOrder = -1, sortingLayerName = "MoveLayer" });
        Assert.False(effect.sortingGroup.enabled);
        Assert.Equal(-1, effect.sortingGroup.sortingOrder);
        Assert.Equal("MoveLayer", effect.sortingGroup.sortingLayerName);
        // The switch works both ways: a later order of zero or more, here 2, turns the group on
        // again.
        effect.SetSortingOrder(2);
        Assert.True(effect.sortingGroup.enabled);

        effect.SetActive(false);
        Assert.False(effect.effectAnimation.ondraObject.activeSelf);
        Assert.Null(EffectTemplates.Catalogue().CreateEffect(new EffectInitData { effectType = EffectType.None }));
    }
}

[Collection(UiStaticsCollection.Name)]
public class EternalUiTests
{
    [Fact]
    public void The_layer_camera_takes_half_the_logical_height_once_it_is_known()
    {
        using var driver = HeadlessDriver.Start();
        var (w, h) = (ScreenUtil.WIDTH, ScreenUtil.HEIGHT);
        try
        {
            ScreenUtil.SetResolution(1280, 1921, true);
            var go = new OndraObject("EternalUI");
            // The object stays inactive until its camera is assigned, so the layer does not wake
            // up without one.
            go.SetActive(false);
            var layer = go.AddComponent<EternalUI>();
            layer.uiCamera = new OndraObject("UiCamera").AddComponent<Camera>();
            go.SetActive(true);
            driver.Step(1);
            // 1921 is odd on purpose: half of it as an integer is 960, not 960.5.
            Assert.Equal(960f, layer.uiCamera.orthographicSize);
        }
        finally
        {
            ScreenUtil.SetResolution(w, h, true);
        }
    }
}

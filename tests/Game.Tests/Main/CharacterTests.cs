/*
 * Checks how farm characters are drawn, dressed, moved and linked to decorations by running a farm
 * frame by frame. A test usually builds a FarmRig, whose edit callback changes the user data the
 * farm is built from, then places or taps something, steps the driver and reads states or the last
 * drawn frame. Figures are drawn by a camera of their own into a texture, and quads show that
 * texture on the farm, so drawing checks look at both passes. OpenTile builds and disposes its own
 * rig, so tests call it before they build theirs.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Farm;
using Velmor.Game.Tests.Session;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// Covers the texture that figures are drawn into: its grid of cells, which cell a new figure gets,
/// and the popup stages that rent such a texture and show a window of it.
/// </summary>
[Collection(SessionCollection.Name)]
public class CharacterTextureTests
{
    /// <summary>
    /// n is the smallest whole number whose square holds the characters: 10 needs 4, since 3 x 3 =
    /// 9 is too few; 16 just fits 4 x 4, and 17 needs 5.
    /// </summary>
    [Theory]
    [InlineData(10, 4)]
    [InlineData(16, 4)]
    [InlineData(17, 5)]
    [InlineData(1, 1)]
    public void The_texture_has_a_square_of_512_unit_cells_for_every_master_character(int characters, int n)
    {
        using var rig = new FarmRig(build: false);
        var r = new RenderCharacterManager();
        r.Init(characters, null, 0, 0, FarmManager.PLAYER_CHARACTER_LAYER);
        Assert.Equal(n, r.NumRowsCols);
        Assert.Equal(n * n, r.MaxCharacters);
        Assert.Equal(n * 512, r.TexSize);
        Assert.Equal(n * 512, r.RenderTexture.width);
        // The orthographic size is half the height in view, so a camera with n = 4 sees 2048 units
        // and covers the texture exactly.
        Assert.Equal(n * 512 / 2f, r.Camera.orthographicSize);
        Assert.Equal(1 << FarmManager.PLAYER_CHARACTER_LAYER, r.Camera.cullingMask);
        Assert.Same(r.RenderTexture, r.Camera.targetTexture);
        if (n == 4)
        {
            // Cells are counted from the top left, row by row, while uv runs upward. Cell 0
            // therefore starts at v = 0.75, and cell 15, the last in the bottom row, at u = 0.75
            // and v = 0.
            var uv = r.CellUv(0);
            Assert.Equal(new Rect(0, 0.75f, 0.25f, 0.25f), uv);
            Assert.Equal(new Rect(0.75f, 0, 0.25f, 0.25f), r.CellUv(15));
        }
        r.Release();
    }

    [Fact]
    public void A_new_figure_takes_the_cell_after_a_used_one_and_stands_in_its_cell_60_units_low()
    {
        using var rig = new FarmRig(build: false);
        var r = new RenderCharacterManager();
        r.Init(16, null, 0, 0, FarmManager.PLAYER_CHARACTER_LAYER);
        Assert.Equal(0, r.GetFreeIndex());
        // The six figures fill cells 0 to 5 in order, which the removals below rely on when they
        // use a list index as a cell number.
        var figures = Enumerable.Range(0, 6).Select(_ => r.CreateCharacter(1)).ToList();
        Assert.All(figures, Assert.NotNull);
        // cells 0..5 used; free 0, 3 and 4: the next one takes 3, not 0
        r.RemoveFigure(figures[0]);
        r.RemoveFigure(figures[3]);
        r.RemoveFigure(figures[4]);
        // Cell 3 is the first free one that follows a used cell, here cell 2. Cell 0 is free as
        // well but is passed over.
        Assert.Equal(3, r.GetFreeIndex());
        // cell 5 is row 1, column 1 of a 2048 texture whose camera is at the origin
        var f5 = figures[5];
        // The texture spans -1024 to 1024, so the centre of cell 0 is at (-768, 768). One column
        // right and one row down is (-256, 256), and 60 units lower gives (-256, 196).
        Assert.Equal(new Vector3(-768 + 512, 768 - 512 - 60, 0), f5.transform.position);
        Assert.Equal(FarmManager.PLAYER_CHARACTER_LAYER, f5.ondraObject.layer);
        r.Release();
    }

    [Fact]
    public void A_figure_plays_watering_once_and_calls_back_and_loops_the_rest()
    {
        using var rig = new FarmRig(build: false);
        var stage = CharacterStage.Create(null, 1);
        var figure = stage.AddCharacter(1);
        Assert.NotNull(figure);
        // "{0}" stands for the direction letter, as in "walk_l"; a name without it, such as
        // watering, is the same for both directions.
        Assert.True(figure.IsExistsAnimation("walk_{0}", MoveDirection.Left));
        Assert.True(figure.IsExistsAnimation(CharacterUtil.WATERING, MoveDirection.Right));
        Assert.True(figure.IsExistsAnimation("rest_{0}", MoveDirection.Right));
        Assert.True(figure.IsExistsAnimation("idle_{0}_chair", MoveDirection.Right));
        Assert.False(figure.IsExistsAnimation("dance_{0}", MoveDirection.Right));
        int ends = 0;
        figure.SetAnimation(MoveDirection.Left, "walk_{0}", () => ends++);
        Assert.Equal("walk_l", figure.forwardSpriteRoot.CurrentName());
        // 200 frames of 1/30 second are more than six seconds, long enough to show that a looping
        // walk does not call back.
        rig.Driver.Step(200, 1f / 30f);
        Assert.Equal(0, ends);
        figure.SetAnimation(MoveDirection.Left, CharacterUtil.WATERING, () => ends++);
        Assert.Equal("watering", figure.forwardSpriteRoot.CurrentName());
        rig.Driver.Step(200, 1f / 30f);
        // Still 1 after another 200 frames: watering ends once and does not start over.
        Assert.Equal(1, ends);
        Assert.Equal("walk_l", CharacterUtil.GetAnimationName("walk_{0}", MoveDirection.Left, 5));
        Assert.Equal("idle_r", CharacterUtil.GetAnimationName("idle_{0}", MoveDirection.Right, 0));
        EngineObject.Destroy(stage.ondraObject);
    }

    /// <summary>
    /// Follows one stage from creation to the return of its texture. The stage hangs under the
    /// popup, so destroying the popup must also destroy the figures and end the rent.
    /// </summary>
    [Fact]
    public void A_popup_stage_shows_its_figures_in_their_own_texture_re_dresses_them_and_hands_the_texture_back()
    {
        using var rig = new FarmRig(build: false);
        // The count is taken before the stage exists and compared after its end, so textures
        // rented elsewhere do not matter.
        int before = CharacterTextures.RentedCount;
        var popup = new OndraObject("Popup");
        var canvas = popup.AddComponent<Canvas>();
        var holder = new OndraObject("Holder").AddComponent<RectTransform>();
        holder.SetParent(popup.transform, false);
        holder.sizeDelta = new Vector2(200, 200);
        var stage = CharacterStage.Create(popup.transform, 2);
        // Two figures need a 2 x 2 grid, so the stage has room for four.
        Assert.Equal(4, stage.Capacity);
        // two cells a side of 512 units, two texels a unit: the figures are drawn as fine as a popup shows them
        Assert.Equal(2048, stage.Texture.width);
        var one = stage.AddCharacter(1);
        var two = stage.AddCharacter(2, costumeId: 202, animation: "walk_{0}", direction: MoveDirection.Left);
        Assert.Equal(202, two.CostumeId);
        Assert.Equal("walk_l", two.forwardSpriteRoot.CurrentName());
        var image = stage.Show(two, holder);
        Assert.Same(stage.Texture, image.texture);
        // the window lies in the figure's cell (the top right one of four), as square as its 200 x 200 frame
        var uv = image.uvRect;
        // The second figure sits in cell 1, the right one of the top row, so its window must stay
        // in the upper right quarter. The small excess over 1 allows for rounding.
        Assert.True(uv.x >= 0.5f && uv.y >= 0.5f && uv.xMax <= 1.0001f && uv.yMax <= 1.0001f, uv.ToString());
        Assert.Equal(uv.width, uv.height, 4);

        // another costume keeps the animation; a costume without a picture changes nothing
        Assert.True(stage.Dress(two, 102));
        Assert.Equal(102, two.CostumeId);
        Assert.Equal("walk_l", two.forwardSpriteRoot.CurrentName());
        // A refused costume returns false and must leave the worn one as it was.
        Assert.False(stage.Dress(two, 999999));
        Assert.Equal(102, two.CostumeId);

        rig.Driver.Step(2, 1f / 30f);
        var frame = PresentationWorld.Current.LastFrame;
        var pass = frame.Passes.Single(p => p.Target == stage.Texture);
        // Commands are matched by the transform tree because a figure's renderer may sit below its
        // root. Both figures must appear in the single pass that targets the stage's texture.
        Assert.Contains(pass.Commands, c => c.Source is SpriteRenderer s && s.transform.IsChildOf(one.transform));
        Assert.Contains(pass.Commands, c => c.Source is SpriteRenderer s && s.transform.IsChildOf(two.transform));
        // no screen camera draws the stage's figures
        Assert.DoesNotContain(frame.ScreenPasses.SelectMany(p => p.Commands), c => c.Source is SpriteRenderer s && s.ondraObject.layer == CharacterStage.STAGE_LAYER);

        var texture = stage.Texture;
        EngineObject.Destroy(popup);
        rig.Driver.Step(1, 1f / 30f);
        // Checked after one more frame, so that the destruction and the return of the texture have
        // been carried out.
        Assert.Equal(before, CharacterTextures.RentedCount);
        // The variable still holds its reference, so this can only be true through the engine's
        // own equality, which treats a destroyed object as null.
        Assert.True(one == null);
        // the next stage of that size draws into the same texture
        var again = CharacterStage.Create(null, 3);
        // The stage for three figures also needs a 2 x 2 grid, so the returned texture has the
        // right size and is used again.
        Assert.Same(texture, again.Texture);
        EngineObject.Destroy(again.ondraObject);
    }

    /// <summary>
    /// The frames are tall, taller and wide, so that both the height and the width get to be the
    /// side that limits the figure.
    /// </summary>
    [Theory]
    [InlineData(240, 280)]
    [InlineData(200, 260)]
    [InlineData(300, 120)]
    public void A_popup_figure_is_fitted_into_its_frame_at_one_scale_for_every_pose_and_never_enlarged(int frameWidth, int frameHeight)
    {
        using var rig = new FarmRig(build: false);
        var popup = new OndraObject("Popup");
        popup.AddComponent<Canvas>();
        var holder = new OndraObject("Holder").AddComponent<RectTransform>();
        holder.SetParent(popup.transform, false);
        holder.sizeDelta = new Vector2(frameWidth, frameHeight);
        var stage = CharacterStage.Create(popup.transform, 1);
        var figure = stage.AddCharacter(1);
        var image = stage.Show(figure, holder);
        var uv = image.uvRect;
        int size = stage.Renderer.TexSize;
        // one texture unit is as wide as it is high on the screen: the figure is not stretched
        float perUnitX = frameWidth / (uv.width * size), perUnitY = frameHeight / (uv.height * size);
        // Both values are screen units for each texture unit. A window of 300 x 350 units in a 240
        // x 280 frame, for instance, gives 0.8 both ways; unequal values would stretch the figure.
        Assert.Equal(perUnitX, perUnitY, 3);
        // a screen unit takes at least a texel of the window and a pixel of the frame: nothing is enlarged
        Assert.True(uv.height * stage.Texture.height >= frameHeight, "a window of " + uv.height * stage.Texture.height + " texels shown " + frameHeight + " high");
        // every frame of every animation, where the figure's renderer draws it, lies inside the window
        var drawn = figure.forwardSpriteRoot.targetRenderer;
        // One figure means one cell, whose centre is the centre of the texture. That is why uv 0.5
        // can be mapped to CellCentre(0), and the window's edges computed in the units of the
        // figure's position.
        var centre = stage.Renderer.CellCentre(0);
        float left = (uv.x - 0.5f) * size + centre.X, bottom = (uv.y - 0.5f) * size + centre.Y;
        float right = left + uv.width * size, top = bottom + uv.height * size;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var clip in figure.forwardSpriteRoot.animations.clips)
        {
            // The clip is started and stepped once so that the renderer stands where this
            // animation puts it. The frames are then measured from their own data and need not be
            // played one by one.
            figure.SetAnimation(MoveDirection.Right, clip.name, null);
            rig.Driver.Step(1, 1f / 30f);
            foreach (var sprite in clip.frames)
            {
                // A sprite with fewer pixels in a unit than the screen shows would be enlarged and
                // look blurred.
                Assert.True(sprite.pixelsPerUnit >= perUnitY, clip.name + " drawn " + sprite.pixelsPerUnit + " pixels a unit, shown " + perUnitY + " screen units a unit");
                var at = drawn.transform.position;
                // The pivot is the point that lies on the renderer's position, in pixels. With a
                // pivot of 100, a width of 200 and 2 pixels a unit, a frame reaches from 50 units
                // left of it to 50 units right.
                float x0 = at.X - sprite.pivot.X / sprite.pixelsPerUnit, x1 = x0 + sprite.rect.width / sprite.pixelsPerUnit;
                float y0 = at.Y - sprite.pivot.Y / sprite.pixelsPerUnit, y1 = y0 + sprite.rect.height / sprite.pixelsPerUnit;
                Assert.True(x0 >= left - 0.01f && x1 <= right + 0.01f && y0 >= bottom - 0.01f && y1 <= top + 0.01f,
                    clip.name + " frame (" + x0 + ", " + y0 + ")-(" + x1 + ", " + y1 + ") outside the window (" + left + ", " + bottom + ")-(" + right + ", " + top + ")");
                (minX, minY, maxX, maxY) = (Math.Min(minX, x0), Math.Min(minY, y0), Math.Max(maxX, x1), Math.Max(maxY, y1));
            }
        }
        // the feet stand in the middle; as large as fits: the figure's room fills the window across or from top to bottom
        Assert.Equal((left + right) / 2f, drawn.transform.position.X, 2);
        // FigureBounds is the space reserved for the figure. It has to lie in the window and has
        // to contain each measured pose, whose union was gathered in the loop.
        var room = CharacterStage.FigureBounds(figure);
        Assert.True(room.x >= left - 0.01f && room.xMax <= right + 0.01f && room.y >= bottom - 0.01f && room.yMax <= top + 0.01f, "room " + room);
        // One side of the room must match the window within half a unit; the other may leave
        // space, because the scale is the same in both directions.
        Assert.True(Math.Abs(room.width - (right - left)) < 0.5f || Math.Abs(room.height - (top - bottom)) < 0.5f, "room " + room + " in (" + left + ", " + bottom + ")-(" + right + ", " + top + ")");
        Assert.True(minX >= room.x - 0.01f && maxX <= room.xMax + 0.01f && minY >= room.y - 0.01f && maxY <= room.yMax + 0.01f, "a pose outside the room " + room);
        EngineObject.Destroy(popup);
    }
}

/// <summary>
/// Covers which characters a farm creates from the master rows, how event characters come and go,
/// and how costumes change.
/// </summary>
[Collection(SessionCollection.Name)]
public class FarmCharacterTests
{
    [Fact]
    public void The_farm_makes_its_beginning_characters_walking_and_block_characters_locked_at_their_block()
    {
        using var rig = new FarmRig();
        var mgr = rig.Farm.CharacterMgr;
        Assert.True(mgr.IsInitialized);
        var list = mgr.GetCharacterList();
        // Each master row falls into one case: beginning characters walk from the start, event
        // characters are absent, decoration characters are not checked, and the rest belong to the
        // one expansion block that unlocks them.
        foreach (var row in MasterDataManager.Chara.data.Values)
        {
            var c = mgr.GetCharacter(row.id);
            if (row.beginning)
            {
                Assert.NotNull(c);
                Assert.True(c.IsUnlock());
                Assert.True(c.IsShown);
                Assert.True(GridCalculator.IsEnterTile(c.GridPosition, rig.Farm));
            }
            else if (row.eventOnly) Assert.Null(c);
            else if (!row.deco)
            {
                var block = MasterDataManager.Expansion.data.Values.Single(e => e.unlockChara == row.id);
                Assert.NotNull(c);
                Assert.Equal(block.id, c.ExpansionId);
                // The starting data may already have opened some blocks; a character is expected
                // to be locked only while its block is closed.
                if (!FarmService.IsExpanded(block.id))
                {
                    Assert.False(c.IsUnlock());
                    Assert.False(c.IsShown);
                    Assert.Equal(CharaState.IDLE, c.State);
                    // a locked character is never sent anywhere
                    Assert.False(c.CanLink() && mgr.GetIdleLinkCharacter(0) == c);
                }
            }
        }
        // quads walk with the farm; the figures are drawn only into the farm's texture
        Assert.All(list, c => Assert.Equal(FarmManager.PLAYER_FARM_LAYER, c.ondraObject.layer));
        rig.Step(2);
        var frame = PresentationWorld.Current.LastFrame;
        var texture = mgr.RenderCharacters.RenderTexture;
        var pass = frame.Passes.Single(p => p.Target == texture);
        Assert.NotEmpty(pass.Commands);
        var walker = list.First(c => c.IsUnlock());
        // Tile (47, 47) is where the camera starts, so the walker's quad is sure to be on the
        // screen for the check below.
        mgr.SetCharacterPosition(walker.CharacterId, new GridPos(47, 47), false);
        rig.Step(2);
        frame = PresentationWorld.Current.LastFrame;
        // The quad shows a part of the shared texture, so both its texture and its owner are
        // checked. Quads of other characters use the same texture.
        Assert.Contains(frame.ScreenPasses.SelectMany(p => p.Commands), c => c.Texture == texture && c.Source is QuadRenderer q && q.transform.IsChildOf(walker.transform));
    }

    [Fact]
    public void Event_characters_come_when_the_joined_visitor_event_starts_and_go_when_it_is_over()
    {
        using var rig = new FarmRig();
        try
        {
            var mgr = rig.Farm.CharacterMgr;
            // The event characters must be absent first, or their presence after the start notice
            // would prove nothing.
            Assert.Null(mgr.GetCharacter(7));
            long now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
            // Times are in milliseconds: the event began one second ago and ends in an hour.
            var ev = new Velmor.UserData.VisitorEvent { id = 5, type = 1, startTime = now - 1000, endTime = now + 3_600_000 };
            VisitorEventService.entity = new VisitorEventData { visitorEvent = ev, status = new VisitorEventStatus { initialized = true } };
            VisitorEventService.OnEventStart?.Invoke(1);
            Assert.NotNull(mgr.GetCharacter(7));
            Assert.NotNull(mgr.GetCharacter(8));
            Assert.True(mgr.GetCharacter(7).IsUnlock());
            // A repeated start notice must not create a second figure for a character that is
            // already there.
            VisitorEventService.OnEventStart?.Invoke(1);     // once each
            Assert.Single(mgr.GetCharacterList(), c => c.CharacterId == 7);

            // still held: an end notice keeps them; once the event is over they go
            VisitorEventService.OnEventEnd?.Invoke();
            Assert.NotNull(mgr.GetCharacter(7));
            // The end is moved half a second into the past. The notice alone does not remove the
            // characters; the event's own time has to be over too.
            ev.endTime = now - 500;
            VisitorEventService.OnEventEnd?.Invoke();
            rig.Step();
            Assert.Null(mgr.GetCharacter(7));
            Assert.Null(mgr.GetCharacter(8));
        }
        finally { VisitorEventService.entity = new VisitorEventData(); }
    }

    [Fact]
    public void The_wardrobe_re_dresses_a_farm_character_and_a_costume_taken_off_is_replaced_by_a_chosen_one()
    {
        using var rig = new FarmRig();
        var mgr = rig.Farm.CharacterMgr;
        var one = mgr.GetCharacter(1);
        Assert.True(mgr.DressCharacter(1, 201));
        Assert.Equal(201, one.CurrentCostumeId);
        Assert.Equal(201, one.TextureCharacter.CostumeId);
        // Neither an unknown costume nor an unknown character is an error: the call returns false.
        Assert.False(mgr.DressCharacter(1, 999999));
        Assert.False(mgr.DressCharacter(99, 201));

        // the wardrobe chose 101 and 301 for character 1: the worn 201 is taken off for one of them
        CostumeListService.selectedCostumes.RemoveAll(id => CostumeListService.GetCharacterIdByCostumeId(id) == 1);
        CostumeListService.selectedCostumes.AddRange(new[] { 101, 301 });
        mgr.ResetCharacterCostume(1);
        // Either chosen costume is accepted, so the test does not depend on which of the two is
        // picked.
        Assert.Contains(one.CurrentCostumeId, new[] { 101, 301 });
        // The costume number is held by the farm character and by its figure in the texture; a
        // change has to reach both.
        Assert.Equal(one.CurrentCostumeId, one.TextureCharacter.CostumeId);
        Assert.Equal(CharaState.MOVE_START, one.State);
        // a chosen costume stays on
        int worn = one.CurrentCostumeId;
        mgr.ResetCharacterCostume(1);
        // The worn costume is now among the chosen ones, so a second reset must not swap it for
        // the other.
        Assert.Equal(worn, one.CurrentCostumeId);
        mgr.ResetCharacterCostume(99);   // no such character: nothing
    }
}

/// <summary>
/// Covers movement on the tile grid: legs and steps, boxed-in waiting, resting and watering. The
/// tests shape the ground with stones around a tile from OpenTile.
/// </summary>
[Collection(SessionCollection.Name)]
public class CharacterPathTests
{
    const int Stone = 4001000;   // a one-tile decoration characters cannot pass

    static bool Free(FarmRig rig, GridPos g) => GridCalculator.IsEnterTile(g, rig.Farm);

    /// <summary>A walkable tile near the camera's start with a walkable ring of two tiles around it.</summary>
    internal static GridPos OpenTile()
    {
        // A farm without edits is built just for the search and disposed on return, so the
        // caller's edit can use the tile before its own farm exists.
        using var probe = new FarmRig();
        // Squares of growing radius around (47, 47) are searched, so the tile found is among the
        // nearest. Inner tiles are looked at again for each r, which costs time but changes
        // nothing.
        for (int r = 0; r < 30; r++)
        for (int dx = -r; dx <= r; dx++)
        for (int dy = -r; dy <= r; dy++)
        {
            // The tile must be free with three tiles on each side, a block of 7 x 7. Tests count
            // on that space for walls, stones and a decoration.
            var t = new GridPos(47 + dx, 47 + dy);
            bool all = true;
            for (int a = -3; a <= 3 && all; a++)
            for (int b = -3; b <= 3 && all; b++)
                all = Free(probe, t + new GridPos(a, b));
            if (all) return t;
        }
        // Without such a tile the tests here have no valid ground, so the search fails loudly and
        // does not return a poor one.
        throw new InvalidOperationException("no open tile");
    }

    /// <summary>
    /// Edits the user data, not a built farm, so it works only from within a rig's edit callback.
    /// </summary>
    internal static void AddStone(UserData1 one, GridPos g) => one.farmData.tiles.Add(new TileData { x = g.x, y = g.y, decoId = Stone });

    [Fact]
    public void A_walking_character_steps_one_tile_at_a_time_onto_walkable_tiles_only_and_stops_at_objects()
    {
        var t = OpenTile();
        // a wall of stones two tiles below the start
        using var rig = new FarmRig(edit: one => { for (int x = -3; x <= 3; x++) AddStone(one, t + new GridPos(x, -2)); });
        var mgr = rig.Farm.CharacterMgr;
        var chara = mgr.GetCharacter(1);
        mgr.SetCharacterPosition(1, t, false);
        // Confirms the placement, since the leg checks below measure from t and not from the
        // character's own tile.
        Assert.Equal(t, chara.GridPosition);

        // toward the wall a leg is at most one tile long
        for (int i = 0; i < 60; i++)
        {
            // The leg is only chosen here, not walked, so 60 calls from the same tile sample the
            // random choice. Each tile of the leg is checked, not just its end.
            var (step, count) = chara.GetMoveDirectionAndCount();
            Assert.InRange(count, 1, 3);
            for (int k = 1; k <= count; k++) Assert.True(Free(rig, t + new GridPos(step.x * k, step.y * k)));
            // Downward, t + (0, -1) is free and t + (0, -2) is a stone, so the longest leg that
            // way is one tile.
            if (step == new GridPos(0, -1)) Assert.Equal(1, count);
        }

        var last = chara.GridPosition;
        int moves = 0;
        // 1800 frames of 1/30 second are one minute of walking.
        for (int frame = 0; frame < 1800; frame++)
        {
            rig.Driver.Step(1f / 30f);
            var now = chara.GridPosition;
            if (now == last) continue;
            // The two differences add up to 1 for a step to a side neighbour. A diagonal step
            // would give 2, and a jump along a row more than 1.
            Assert.Equal(1, Math.Abs(now.x - last.x) + Math.Abs(now.y - last.y));
            Assert.True(Free(rig, now), $"stood on {now}");
            last = now;
            moves++;
        }
        // Guards the loop above, which would also pass for a character that never moved.
        Assert.True(moves > 5, $"only {moves} steps in a minute");
    }

    [Fact]
    public void A_boxed_in_character_stays_on_its_tile_and_alternates_empty_legs_with_waits()
    {
        var t = OpenTile();
        using var rig = new FarmRig(edit: one => { foreach (var d in Character.Directions) AddStone(one, t + d); });
        var mgr = rig.Farm.CharacterMgr;
        var chara = mgr.GetCharacter(1);
        mgr.SetCharacterPosition(1, t, false);
        // With a stone in each walking direction there is no leg to choose, which is reported as a
        // zero direction and a count of 0.
        Assert.Equal((GridPos.zero, 0), chara.GetMoveDirectionAndCount());
        var states = new HashSet<CharaState>();
        // 20 seconds are enough to see both states. The position is checked in each frame, so even
        // a short slip off the tile would be found.
        for (int frame = 0; frame < 600; frame++)
        {
            rig.Driver.Step(1f / 30f);
            Assert.Equal(t, chara.GridPosition);
            states.Add(chara.State);
        }
        Assert.Contains(CharaState.MOVE_PROCESS, states);
        Assert.Contains(CharaState.WAIT_PROCESS, states);
        Assert.DoesNotContain(CharaState.REST_PROCESS, states);
    }

    [Fact]
    public void A_beginning_character_rests_in_the_open_now_and_then_and_stands_up_again()
    {
        var t = OpenTile();
        using var rig = new FarmRig();
        var mgr = rig.Farm.CharacterMgr;
        var chara = mgr.GetCharacter(1);
        // Resting needs the animation; if the figure had none, the wait below would fail for a
        // reason other than the one tested.
        Assert.True(chara.TextureCharacter.IsExistsAnimation("rest_{0}", MoveDirection.Left));
        mgr.SetCharacterPosition(1, t, false);
        bool rested = false, stoodUp = false;
        // 6000 steps of 0.1 second are ten minutes. Rest is a random choice, so the limit is
        // generous and the loop ends as soon as the character is up again.
        for (int frame = 0; frame < 6000 && !stoodUp; frame++)
        {
            rig.Driver.Step(0.1f);
            // The order matters: standing up counts only after a rest was seen, since the
            // character is also moving before its first rest. The "or" belongs to the pattern, so
            // "rested" applies to both states.
            if (chara.State == CharaState.REST_PROCESS) rested = true;
            else if (rested && chara.State is CharaState.MOVE_START or CharaState.MOVE_PROCESS) stoodUp = true;
        }
        Assert.True(rested, "no rest in ten minutes");
        Assert.True(stoodUp);
        // Alpha is back at its normal value, so a rest does not leave the figure faded.
        Assert.Equal(Character.NORMAL_ALPHA, chara.Alpha, 3);
    }

    [Fact]
    public void A_newly_planted_field_is_watered_from_its_tile_beside_it_and_the_waterer_walks_on_afterwards()
    {
        using var rig = new FarmRig();
        var mgr = rig.Farm.CharacterMgr;
        // Fields whose watering tile is blocked are left out, because AddWateringCrop would not
        // queue them.
        var fields = rig.Controller.GetCropList().Where(c => Free(rig, Character.WateringTile(c))).ToList();
        Assert.True(fields.Count >= 2);
        var waterer = mgr.GetWateringCharacter();
        Assert.NotNull(waterer);
        Assert.True(waterer.IsUnlock());
        waterer.AddWateringCrop(fields[0]);
        // The second field is added while the first is still waiting, so it has to be queued and
        // must not replace the first.
        waterer.AddWateringCrop(fields[1]);
        Assert.Equal(CharaState.LINK_CROP_DECO, waterer.State);
        // The tiles are awaited in the order in which the fields were added; reaching the second
        // one first would use up the first wait.
        Assert.True(rig.Driver.StepUntil(() => waterer.GridPosition == Character.WateringTile(fields[0]), 200));
        Assert.True(rig.Driver.StepUntil(() => waterer.GridPosition == Character.WateringTile(fields[1]), 400));
        Assert.True(rig.Driver.StepUntil(() => waterer.State != CharaState.LINK_CROP_DECO, 600));
        // The queue must be empty when the state ends, or the character would have left with a
        // field still waiting.
        Assert.Equal(0, waterer.PendingWateringCount);
        Assert.True(waterer.IsShown);
        Assert.Equal(Character.NORMAL_ALPHA, waterer.Alpha, 3);
    }

    [Fact]
    public void A_field_whose_watering_tile_is_blocked_gets_no_watering_and_a_locked_character_never_waters()
    {
        using var rig = new FarmRig(edit: one =>
        {
            // a stone on the watering tile of field 101
            var f = one.farmData.tiles.First(x => x.facilityId == 101);
            AddStone(one, new GridPos(f.x + 2, f.y - 1));
        });
        // The first field is blocked and the second is any other, so the locked characters below
        // are refused because of their lock and not because of the tile.
        var blocked = rig.Controller.GetCropList().Single(c => c.FacilityId == 101);
        var field = rig.Controller.GetCropList().First(c => c != blocked);
        // Proves that the stone from the edit really lies on the field's watering tile.
        Assert.False(Free(rig, Character.WateringTile(blocked)));
        var mgr = rig.Farm.CharacterMgr;
        var waterer = mgr.GetCharacter(1);
        waterer.AddWateringCrop(blocked);
        // The field is refused when it is added: nothing is queued and the walking state does not
        // change.
        Assert.Equal(0, waterer.PendingWateringCount);
        Assert.NotEqual(CharaState.LINK_CROP_DECO, waterer.State);
        foreach (var locked in mgr.GetCharacterList().Where(c => !c.IsUnlock()))
        {
            locked.AddWateringCrop(field);
            Assert.Equal(0, locked.PendingWateringCount);
            Assert.False(locked.IsShown);
            Assert.NotSame(locked, mgr.GetWateringCharacter());
        }
    }
}

/// <summary>
/// Runs in the main scene with real popups, as hiding depends on how many of them are open.
/// </summary>
[Collection(MainCollection.Name)]
public class CharacterPopupTests
{
    [Fact]
    public void Characters_hide_while_a_popup_is_open_and_a_system_message_leaves_them_on_the_farm()
    {
        using var rig = new MainRig();
        MasterDataManager.LoadAllFromJson();
        Velmor.Util.Ab.AssetBundleManager.useLocalFile = true;
        Velmor.Util.Ab.AssetBundleManager.InitInTitleScene();
        // The finally block turns the local-file switch off and initialises the bundle manager
        // again, because both are static and the next test would otherwise start with them.
        try { PopupsHideCharacters(rig); }
        finally
        {
            Velmor.Util.Ab.AssetBundleManager.useLocalFile = false;
            Velmor.Util.Ab.AssetBundleManager.InitInTitleScene();
        }
    }

    static void PopupsHideCharacters(MainRig rig)
    {
        rig.Open();
        var mgr = FarmManager.PlayerFarm.CharacterMgr;
        Assert.True(rig.Driver.StepUntil(() => mgr.IsInitialized, 50));
        // Locked characters are hidden in any case, so only the unlocked ones can show what a
        // popup does.
        var shown = mgr.GetCharacterList().Where(c => c.IsUnlock()).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, c => Assert.True(c.IsShown));

        var first = rig.CreatePopup();
        var second = rig.CreatePopup();
        rig.Driver.Step(2);
        Assert.All(shown, c => Assert.False(c.IsShown));
        second.Close();
        rig.Driver.Step(2);
        // One popup is still open, so closing the other must not bring the characters back. Two
        // popups are opened to test just this.
        Assert.All(shown, c => Assert.False(c.IsShown));
        first.Close();
        rig.Driver.Step(2);
        Assert.All(shown, c => Assert.True(c.IsShown));
        // locked characters stay hidden when all are shown
        Assert.All(mgr.GetCharacterList().Where(c => !c.IsUnlock()), c => Assert.False(c.IsShown));

        var message = MasterDataManager.SystemMsg.data?.Values.FirstOrDefault();
        // The master data may hold no system messages; this part is then passed over.
        if (message != null)
        {
            var wait = new Velmor.Ui.WaitForPrintMessage(message.groupId);
            rig.Driver.Step(2);
            // The message turns the hiding off for as long as it is open, so the characters stay
            // visible although a popup exists.
            Assert.False(mgr.PopupEventHideEnabled);
            Assert.All(shown, c => Assert.True(c.IsShown));
            wait.popup?.Close();
            rig.Driver.Step(2);
        }
    }
}

/// <summary>
/// Covers a second farm that exists beside the player's own: its characters, costumes, layers and
/// texture must be separate and must go when the visit ends.
/// </summary>
[Collection(SessionCollection.Name)]
public class VisitedFarmCharacterTests
{
    [Fact]
    public void A_visited_farm_has_its_own_characters_in_the_visited_players_costumes_and_gives_its_texture_back()
    {
        using var rig = new FarmRig();
        // Counted after the own farm is built, so the visit should add exactly one texture and
        // give it back.
        int rented = CharacterTextures.RentedCount;
        SocialService.CurrentProfile = new SocialShowProfile { userId = 7 };
        // The smallest farm data for a visit: one decoration, no opened blocks, no facilities and
        // costume 201 as the visited player's choice.
        SocialService.CurrentFarmData = new SocialFarmData
        {
            coreData = new CoreData { userId = 7, lv = 20, name = "n7" },
            farmData = new FarmData { expansion = new List<int>(), tiles = new List<TileData> { new() { x = 47, y = 47, decoId = 4001000 } } },
            facilityList = new FacilityList { facilities = new() },
            selectedCostumes = new List<int> { 201 },
        };
        rig.Manager.ShowOtherFarm();
        Assert.True(rig.Driver.StepUntil(() => FarmManager.OtherFarm != null && FarmManager.OtherFarm.IsBuilt, 300));
        rig.Step(2);
        var visited = FarmManager.OtherFarm.CharacterMgr;
        Assert.NotSame(rig.Farm.CharacterMgr, visited);
        Assert.Equal(rented + 1, CharacterTextures.RentedCount);
        var one = visited.GetCharacter(1);
        Assert.NotNull(one);
        Assert.Equal(201, one.CurrentCostumeId);
        Assert.Equal(FarmManager.OTHER_FARM_LAYER, one.ondraObject.layer);
        Assert.Equal(FarmManager.OTHER_CHARACTER_LAYER, one.TextureCharacter.ondraObject.layer);
        // The camera's mask holds just the other farm's character layer, so the figures of the two
        // farms do not show up in each other's texture.
        Assert.Equal(1 << FarmManager.OTHER_CHARACTER_LAYER, visited.RenderCharacters.Camera.cullingMask);
        // no event characters on a visited farm; its blocks decide who is locked
        Assert.All(visited.GetCharacterList(), c => Assert.False(MasterDataManager.Chara.FindById(c.CharacterId).eventOnly));
        // the player's own characters keep their own costumes
        Assert.NotEqual(201, rig.Farm.CharacterMgr.GetCharacter(1).CurrentCostumeId);

        rig.Manager.BackMyFarm();
        rig.Step(2);
        // The count is back where it began, so repeated visits do not pile up textures.
        Assert.Equal(rented, CharacterTextures.RentedCount);
    }
}

/// <summary>
/// Covers decorations that characters can use: the link started by a tap, its end and cancellation,
/// the automatic link, and the house that shows a wardrobe picture.
/// </summary>
[Collection(SessionCollection.Name)]
public class LinkDecorationTests
{
    const int PicnicTable = 4007000, Hammock = 4008000;

    /// <summary>
    /// Puts one decoration on an open tile, owned once and placed. The tile is kept in the local t
    /// because a lambda cannot capture an out parameter; more allows further edits of the same
    /// data.
    /// </summary>
    static FarmRig RigWith(int decoId, out GridPos at, Action<UserData1> more = null)
    {
        var t = CharacterPathTests.OpenTile();
        at = t;
        return new FarmRig(edit: one =>
        {
            one.decoList.ownDecos[decoId] = 1;
            one.farmData.tiles.Add(new TileData { x = t.x, y = t.y, decoId = decoId });
            more?.Invoke(one);
        });
    }

    static void TapDeco(FarmRig rig, DecoObject deco)
    {
        // The camera is moved first and two frames pass, so the screen point is computed from the
        // new view. The tap lands 20 units above the decoration's position.
        rig.Camera.SetCameraPosition(deco.GridPosition);
        rig.Step(2);
        rig.Tap(rig.Screen(deco.transform.position + new Vector3(0, 20, 0)));
    }

    [Fact]
    public void A_tap_on_the_picnic_table_seats_a_character_for_8_seconds_then_it_stands_beside_it_and_walks_on()
    {
        using var rig = RigWith(PicnicTable, out var at);
        var table = Assert.IsType<LinkStillDeco>(rig.Deco(PicnicTable));
        Assert.True(table.IsIdle());
        TapDeco(rig, table);
        var chara = table.LinkCharacter;
        // The long message lists each character's state and lock, since a missing link can have
        // several causes.
        Assert.True(chara != null, "no link: selected " + rig.Controller.SelectObject + " idle chars " + string.Join(",", rig.Farm.CharacterMgr.GetCharacterList().Select(c => c.CharacterId + ":" + c.State + ":" + c.IsUnlock())) + " pick " + rig.Farm.CharacterMgr.GetIdleLinkCharacter(PicnicTable));
        Assert.Contains(chara.CharacterId, MasterDataManager.Deco.FindById(PicnicTable).linkChara);
        Assert.Equal(CharaState.LINK_DECO_PROCESS, chara.State);
        Assert.False(chara.CanLink());
        // a second tap while in use only hops
        TapDeco(rig, table);
        // The same character must still be linked; a second tap neither ends the use nor brings
        // another one.
        Assert.Same(chara, table.LinkCharacter);

        // faded out, then shown at the seat, in front of the table
        rig.Driver.Step(40, 1f / 30f);
        Assert.True(chara.IsShown);
        Assert.Equal(table.characterLocator.position.X, chara.transform.position.X, 1);
        // One above the table's sorting order puts the seated figure directly in front of it.
        Assert.Equal(table.sortingOrder + 1, chara.SortingOrder);
        Assert.Equal(CharacterUtil.GetAnimationName("idle_{0}_chair", table.Flip ? MoveDirection.Left : MoveDirection.Right, 0), chara.TextureCharacter.CurrentAnimation);
        // the seat is the row's linkOffset from the picture's corner
        var offset = MasterDataManager.Deco.FindById(PicnicTable).linkOffset;
        Assert.Equal(new Vector3(offset[0], offset[1], 0), table.characterLocator.localPosition);
        // 40 frames before and 200 here make 240, and at 30 frames a second that is 8 seconds.
        rig.Driver.Step(200, 1f / 30f);     // 8 seconds in all
        Assert.True(rig.Driver.StepUntil(() => table.IsIdle(), 400), $"still linked: {chara.State} shown {chara.IsShown} alpha {chara.Alpha} t {Time.time}");
        Assert.True(chara.IsShown);
        Assert.True(GridCalculator.IsEnterTile(chara.GridPosition, rig.Farm));
        var d = chara.GridPosition - at;
        // The larger of the two differences is the distance in tiles, diagonals included. The
        // character must come back on a walkable tile at most 4 away.
        Assert.InRange(Math.Max(Math.Abs(d.x), Math.Abs(d.y)), 0, 4);
        Assert.True(rig.Driver.StepUntil(() => chara.State is CharaState.MOVE_PROCESS or CharaState.WAIT_PROCESS, 60));
    }

    [Fact]
    public void Starting_any_decoration_move_cancels_a_link_and_the_character_resets_at_once()
    {
        using var rig = RigWith(PicnicTable, out _);
        var table = (LinkStillDeco)rig.Deco(PicnicTable);
        TapDeco(rig, table);
        var chara = table.LinkCharacter;
        Assert.NotNull(chara);
        rig.Driver.Step(60, 1f / 30f);
        // Another decoration is moved on purpose: the link must end for a move of something else,
        // not just of the table. Crops and the house are left out of the choice.
        var other = rig.Controller.DecoList.First(x => x != table && !(x is CropDeco) && !(x is PurlinDeco));
        rig.Controller.SetMoveDeco(other, false, null);
        // No frame is stepped after SetMoveDeco, so these checks require the reset to happen
        // within the call itself, without a fade.
        Assert.True(table.IsIdle());
        Assert.True(chara.IsShown);
        Assert.Equal(Character.NORMAL_ALPHA, chara.Alpha, 3);
        Assert.True(chara.CanLink());
        // Ends the move that was started only to cancel the link.
        rig.Controller.CancelDecoMove();
    }

    [Fact]
    public void The_automatic_link_is_never_taken_within_a_minute_of_the_last_and_only_by_allowed_characters()
    {
        using var rig = RigWith(PicnicTable, out var at);
        var table = (LinkStillDeco)rig.Deco(PicnicTable);
        var mgr = rig.Farm.CharacterMgr;
        var allowed = MasterDataManager.Deco.FindById(PicnicTable).linkChara;
        int links = 0;
        Character last = null;
        // 30 x 90 frames of 1/30 second are 90 seconds.
        for (int frame = 0; frame < 30 * 90; frame++)
        {
            rig.Driver.Step(1f / 30f);
            // A link is counted when it begins: a character is linked now and was not in the frame
            // before. Counting linked frames would give one long use many times.
            if (table.LinkCharacter != null && table.LinkCharacter != last) { links++; Assert.Contains(table.LinkCharacter.CharacterId, allowed); }
            last = table.LinkCharacter;
        }
        // at most one link a minute for each of the two allowed characters
        Assert.InRange(links, 0, 4);
        CharacterManager.debugLinkCharId = 2;
        try
        {
            // Character 2 may be busy or within its minute, in which case nothing is returned. "??
            // 2" lets that pass, so the check says that no one else is ever chosen.
            for (int i = 0; i < 20; i++) Assert.Equal(2, mgr.GetIdleLinkCharacter(PicnicTable)?.CharacterId ?? 2);
            CharacterManager.debugLinkCharId = 5;     // not allowed at the table: the normal choice
            for (int i = 0; i < 20; i++)
            {
                var c = mgr.GetIdleLinkCharacter(PicnicTable);
                Assert.True(c == null || allowed.Contains(c.CharacterId));
            }
        }
        finally { CharacterManager.debugLinkCharId = 0; }
    }

    [Fact]
    public void The_hammock_plays_the_character_lying_in_it_for_one_use_then_swings_empty_and_the_character_comes_back()
    {
        const int TessasBlock = 1045065;     // opening it brings character 3
        using var rig = RigWith(Hammock, out _, one => one.farmData.expansion.Add(TessasBlock));
        var hammock = Assert.IsType<LinkAnimationDeco>(rig.Deco(Hammock));
        var three = rig.Farm.CharacterMgr.GetCharacter(3);
        Assert.True(three != null, "characters: " + string.Join(",", rig.Farm.CharacterMgr.GetCharacterList().Select(c => c.CharacterId)));
        Assert.True(three.IsUnlock(), $"expanded {FarmService.IsExpanded(TessasBlock)} exp {three.ExpansionId} state {three.State} shown {three.IsShown}");
        Assert.Equal("idle_r", hammock.AnimationSpriteRoot.CurrentName());
        TapDeco(rig, hammock);
        // Only character 3 is expected here, and its block is closed at first, which is why the
        // edit opens it.
        Assert.Same(three, hammock.LinkCharacter);
        rig.Driver.Step(30, 1f / 30f);
        Assert.Equal("link_r_varnoy", hammock.AnimationSpriteRoot.CurrentName());
        // The hammock's own animation includes the character, so the walking figure is hidden;
        // otherwise it would be seen twice.
        Assert.False(three.IsShown);
        Assert.True(rig.Driver.StepUntil(() => hammock.LinkAnimation == null, 64 * 10));
        Assert.Equal("idle_r", hammock.AnimationSpriteRoot.CurrentName());
        Assert.InRange(Time.time, 8f, 10f);
        // The link outlasts its animation: the hammock is already swinging empty while the
        // character still has to come back, so idle is awaited separately.
        Assert.True(rig.Driver.StepUntil(() => hammock.IsIdle(), 64 * 3));
        Assert.True(three.IsShown);
        Assert.Equal(Character.NORMAL_ALPHA, three.Alpha, 3);
    }

    [Fact]
    public void The_wardrobe_house_shows_its_picture_template_and_keeps_it_mirrored_when_the_picture_changes()
    {
        using var rig = new FarmRig();
        var house = Assert.IsType<PurlinDeco>(rig.Deco(MasterDataManager.Setting.GetIntValue("purlin_deco_id")));
        Assert.NotNull(house.purlinRenderer);
        Assert.Equal(MasterDataManager.Setting.GetIntValue(PurlinDeco.IMAGE_SETTING), house.PictureNo);
        Assert.Same(house.purlinRenderer.transform.parent, house.Locator);
        // One child before and after ChangeContent shows that the new picture replaces the old one
        // and is not laid over it.
        Assert.Equal(1, house.Locator.childCount);
        house.SetFlip(true);
        Assert.True(house.purlinRenderer.IsFlipped);
        house.ChangeContent();
        Assert.Equal(1, house.Locator.childCount);
        // ChangeContent makes a new picture, so the mirrored state has to be applied to it again.
        Assert.True(house.purlinRenderer.IsFlipped);
        house.SetFlip(false);
        Assert.False(house.purlinRenderer.IsFlipped);
    }
}

/// <summary>
/// Covers the time gauge over a facility that is being built, and its exchange with the progress
/// panel.
/// </summary>
[Collection(SessionCollection.Name)]
public class FarmGaugeTests
{
    const int Workshop = 401, Kitchen = 1040000;

    [Fact]
    public void A_facility_under_construction_shows_a_drawn_gauge_and_a_tap_swaps_it_for_the_progress_panel_and_back()
    {
        long now = 0;
        var t = CharacterPathTests.OpenTile();
        using var rig = new FarmRig(edit: one =>
        {
            now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
            one.farmData.tiles.Add(new TileData { x = t.x, y = t.y, decoId = Kitchen, facilityId = Workshop });
            one.facilityList.facilities[Workshop] = new FacilityData { buildStartTime = now, buildEndTime = now + 3_600_000, slots = new List<FacilitySlotData>() };
        }, build: false);
        // The rig is made without a farm so that the canvas and FarmUi exist before the manager
        // builds the facility. The gauge is then a drawn one and not the RecordGauge that is ruled
        // out below.
        var canvas = Velmor.Ui.UiFactory.CreateCanvas("FarmUiCanvas", 10);
        var ui = Velmor.Ui.UiFactory.CreateStretched("FarmUi", canvas.transform).ondraObject.AddComponent<Velmor.Main.FarmUi>();
        var manager = FarmManager.Create();
        Assert.True(rig.Driver.StepUntil(() => manager.IsInitialized, 600));
        try
        {
            var kitchen = (FacilityDeco)manager.playerFarm.DecoContoroller.DecoList.Single(d => d.FacilityId == Workshop);
            Assert.Equal(FacilityDeco.BuildState.BUILDING, kitchen.CurrentState);
            manager.playerFarm.CameraCtrl.SetCameraPosition(kitchen.GridPosition);
            rig.Step(3);
            Assert.NotNull(kitchen.TimeGauge);
            Assert.IsNotType<FarmPanels.RecordGauge>(kitchen.TimeGauge);
            // The false argument leaves out inactive objects, so Single proves that one gauge is
            // active, not merely that one exists.
            var gauge = ui.GetComponentsInChildren<Velmor.Ui.UiTimeGauge>(false).Single();
            Assert.True(gauge.ondraObject.activeInHierarchy);
            // drawn on screen, over the facility
            var frame = PresentationWorld.Current.LastFrame;
            Assert.Contains(frame.ScreenPasses.SelectMany(p => p.Commands), c => c.Source is Velmor.Engine.Component comp && comp.transform.IsChildOf(gauge.transform.parent));

            // The tap aims 40 units above the facility's position and is converted through the
            // farm camera, since the rig taps in screen points.
            var tap = FarmManager.FarmCamera.WorldToScreenPoint(kitchen.transform.position + new Vector3(0, 40, 0));
            rig.Tap(new Vector2(tap.X, tap.Y));
            // The gauge goes within the tap itself; panel and gauge are not shown together.
            Assert.Null(kitchen.TimeGauge);
            var panel = Assert.IsType<Velmor.Main.UiFarmProgress>(FarmPanels.GetUiObject());
            Assert.Contains(MasterDataManager.Localize.GetDecoName(Kitchen), panel.progressArea.titleText.text.text);
            rig.Step(2);
            // The panel must survive the following frames and not be closed or rebuilt by the tap
            // that opened it.
            Assert.Same(panel, FarmPanels.GetUiObject());
            FarmPanels.CloseUi(false);
            rig.Step(2);
            Assert.NotNull(kitchen.TimeGauge);
            Assert.Single(ui.GetComponentsInChildren<Velmor.Ui.UiTimeGauge>(false));

            // editing the farm hides the gauges; coming back shows them
            ui.SetTimeGaugeActive(false);
            Assert.Empty(ui.GetComponentsInChildren<Velmor.Ui.UiTimeGauge>(false));
            ui.SetTimeGaugeActive(true);
            Assert.Single(ui.GetComponentsInChildren<Velmor.Ui.UiTimeGauge>(false));
        }
        finally { FarmPanels.DestroyUiObject(); }
    }
}

/// <summary>
/// Compares sorting orders and the real draw commands, because a right order number alone does not
/// prove that the frame was drawn that way.
/// </summary>
[Collection(SessionCollection.Name)]
public class CharacterDrawOrderTests
{
    [Fact]
    public void A_character_behind_the_farmhouse_is_drawn_before_it_and_one_in_front_after_it()
    {
        using var rig = new FarmRig();
        var mgr = rig.Farm.CharacterMgr;
        var house = rig.Deco(MasterDataManager.Setting.GetIntValue("purlin_deco_id"));
        mgr.MoveEndCharacter(0);
        // the farmhouse stands on (40, 49): one behind its back corner, one in front of it
        mgr.SetCharacterPosition(1, new GridPos(39, 48), false);
        // A larger x + y lies further to the front. The house has 40 + 49 = 89, the first
        // character 39 + 48 = 87 and the second 41 + 56 = 97.
        mgr.SetCharacterPosition(2, new GridPos(41, 56), false);
        mgr.MoveEndCharacter(0);
        rig.Camera.SetCameraPosition(new GridPos(40, 51));
        rig.Step(3);
        var behind = mgr.GetCharacter(1);
        var front = mgr.GetCharacter(2);
        Assert.True(behind.SortingOrder < house.sortingOrder, $"{behind.SortingOrder} vs {house.sortingOrder}");
        Assert.True(front.SortingOrder > house.sortingOrder);
        var commands = PresentationWorld.Current.LastFrame.ScreenPasses.SelectMany(p => p.Commands).ToList();
        int Index(Func<DrawCommand, bool> f) => commands.FindIndex(c => f(c));
        int housePicture = Index(c => c.Source is Velmor.Engine.Component comp && comp.transform.IsChildOf(house.transform));
        int behindQuad = Index(c => c.Source is QuadRenderer q && q.transform.IsChildOf(behind.transform));
        int frontQuad = Index(c => c.Source is QuadRenderer q && q.transform.IsChildOf(front.transform));
        // FindIndex gives -1 for something not drawn, and -1 would pass as "drawn before the
        // house". All three must be found first.
        Assert.True(housePicture >= 0 && behindQuad >= 0 && frontQuad >= 0, $"{housePicture} {behindQuad} {frontQuad}");
        Assert.True(behindQuad < housePicture, $"behind {behindQuad}, house {housePicture}");
        Assert.True(frontQuad > housePicture, $"front {frontQuad}, house {housePicture}");
    }
}

/// <summary>
/// A walker stepping past a building's back and side corners, looked at frame by frame in what the
/// screen draws: wherever its figure overlaps the building's picture it is drawn before the
/// building while its feet stand behind the building, and after it while they stand in front.
/// </summary>
[Collection(SessionCollection.Name)]
public class WalkerCornerDrawOrderTests
{
    const int Workshop = 401, Kitchen = 1040000;

    /// <summary>
    /// Where a point of the farm (world units, the grid's plane) stands against a footprint: -1 behind
    /// it, 1 in front of it, 0 level with its side corners and beside it (either order looks right).
    /// Above the footprint, its front edge there decides; beside it, the side corners' height does.
    /// </summary>
    static int Side(Vector3 feet, GridPos at, int n)
    {
        // the tile centre (gx + 0.5, gy + 0.5) stands at x = (gx - gy) * 60, y = 2970 - (gx + gy + 1) * 30
        float across = feet.X / 60f, depth = (2970f - feet.Y) / 30f;
        // Inverts the formula above. Feet at (0, 2400) give across 0 and depth (2970 - 2400) / 30
        // = 19, so gx = gy = 9.5, the centre of tile (9, 9).
        float gx = (depth + across) / 2f, gy = (depth - across) / 2f;
        float u = gx - gy, d = gx + gy;
        // The footprint's side corners in the same across measure: a building at (10, 10) with n =
        // 2 reaches from 10 - 12 = -2 to 12 - 10 = 2.
        float left = at.x - (at.y + n), right = at.x + n - at.y;
        // Within that width the nearer of the two front edges counts: at u = 0 both give 24, the
        // front corner (12, 12), so d = 19 is behind. Outside it the side corners' depth counts,
        // here 10 + 10 + 2 = 22.
        float edge = u >= left && u <= right ? Math.Min(2f * (at.x + n) - u, 2f * (at.y + n) + u) : at.x + at.y + n;
        // Tile (12, 9) beside the same building has its centre at d = 22 and is level. The
        // tolerance of 0.05 absorbs rounding; it equals 1.5 world units in height.
        if (Math.Abs(d - edge) < 0.05f) return 0;
        return d < edge ? -1 : 1;
    }

    [Fact]
    public void A_walker_past_a_buildings_corners_is_never_drawn_over_it_from_behind_nor_under_it_from_in_front()
    {
        // beside the farm's own buildings, a dairy kitchen whose walls reach its footprint's corners
        var open = CharacterPathTests.OpenTile();
        using var rig = new FarmRig(edit: one =>
        {
            one.farmData.tiles.Add(new TileData { x = open.x, y = open.y, decoId = Kitchen, facilityId = Workshop });
            one.facilityList.facilities[Workshop] = new FacilityData { buildCompleted = true, slots = new List<FacilitySlotData>() };
        });
        // A fixed seed makes the random walks the same in each run, so a fault found here can be
        // found again.
        EngineRandom.InitState(11);
        var mgr = rig.Farm.CharacterMgr;
        mgr.MoveEndCharacter(0);
        var walkers = mgr.GetCharacterList().Where(c => c.IsUnlock()).ToList();
        var walker = walkers[0];
        var buildings = rig.Controller.DecoList.Where(d => d.GridSize >= 2 && d is not CropDeco).ToList();
        Assert.NotEmpty(buildings);
        bool Walkable(GridPos t) => GridCalculator.IsEnterTile(t, rig.Farm) && Character.StandsInYard(rig.Farm, t);
        // Faults and missing steps are collected and judged at the end, so one run reports on all
        // the buildings.
        var faults = new List<string>();
        var unwalked = new List<string>();
        int overlaps = 0;
        foreach (var house in buildings)
        {
            var at = house.GridPosition;
            int n = house.GridSize;
            // the others wait out of the picture
            foreach (var other in walkers.Skip(1)) other.SetActive(false);
            // The camera looks at the middle of the footprint, so the building and its corners are
            // on the screen when draw orders are read.
            rig.Camera.SetCameraPosition(new GridPos(at.x + n / 2, at.y + n / 2));
            rig.Step(3);

            // the steps into and out of the two side corners and the back corner, where both tiles are walkable in the yard
            var corners = new[] { new GridPos(at.x + n, at.y - 1), new GridPos(at.x - 1, at.y + n), new GridPos(at.x - 1, at.y - 1) };
            // Steps are ordered pairs: into the corner and out of it are different walks, as the
            // sorting may change at another moment in each.
            var wanted = new HashSet<(GridPos, GridPos)>();
            foreach (var c in corners)
                foreach (var s in Character.Directions)
                    if (Walkable(c) && Walkable(c + s)) { wanted.Add((c, c + s)); wanted.Add((c + s, c)); }
            var starts = wanted.Select(w => w.Item1).Distinct().ToList();
            var seen = new HashSet<(GridPos, GridPos)>();
            // The walker chooses its direction at random, so the starts are repeated until each
            // wanted step was seen, with 12 rounds as the limit.
            for (int round = 0; round < 12 && !wanted.IsSubsetOf(seen); round++)
                foreach (var start in starts)
                {
                    mgr.SetCharacterPosition(walker.CharacterId, start, false);
                    mgr.MoveStartCharacter(walker.CharacterId);
                    for (int f = 0; f < 120; f++)
                    {
                        rig.Driver.Step(1, 1f / 32f);
                        // Frames in which the walker is not moving, or is on a leg that ends where
                        // it began, tell nothing about a step.
                        if (walker.State != CharaState.MOVE_PROCESS || walker.EndGrid == start) continue;
                        var step = (start, walker.EndGrid);
                        // A new grid position means that the step counts as walked; the next start
                        // then follows. Until that moment each frame of the step is checked.
                        if (walker.GridPosition != start) { seen.Add(step); break; }
                        var side = Side(walker.transform.localPosition, at, n);
                        // DrawOrder returns null without an overlap. A null does not match the
                        // pattern, so the frame is skipped; otherwise the three values are
                        // unpacked.
                        if (DrawOrder(walker, house) is not var (w, first, last)) continue;
                        overlaps++;
                        var where = $"{house.ondraObject.name} at {at}, step {step} feet {walker.transform.localPosition}";
                        // Behind the building the walker must come before its first piece, and in
                        // front after its last. With pieces at 20 and 24, a walker at 22 is wrong
                        // in both cases. Side 0 is not judged.
                        if (side < 0 && w > first) faults.Add($"{where}: behind, drawn at {w} over a piece at {first} (orders {walker.SortingOrder} / {house.sortingOrder})");
                        if (side > 0 && w < last) faults.Add($"{where}: in front, drawn at {w} under a piece at {last} (orders {walker.SortingOrder} / {house.sortingOrder})");
                    }
                }
            unwalked.AddRange(wanted.Except(seen).Select(w => $"{house.ondraObject.name} {w}"));
        }
        Assert.True(unwalked.Count == 0, "steps never walked: " + string.Join(", ", unwalked));
        // Without a single overlap the fault list would be empty for the wrong reason.
        Assert.True(overlaps > 0, "the walker's figure never overlapped a building");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(12)));
    }

    /// <summary>
    /// Where the walker's figure overlaps the building's picture in the last frame: the walker's place in
    /// the drawing order and the first and last places of the building's pieces drawn under the figure;
    /// null where they do not overlap.
    /// </summary>
    static (int walker, int first, int last)? DrawOrder(Character walker, DecoObject house)
    {
        var frame = PresentationWorld.Current.LastFrame;
        var commands = frame.ScreenPasses.SelectMany(p => p.Commands).ToList();
        int w = commands.FindIndex(c => c.Source is QuadRenderer q && q.transform.IsChildOf(walker.transform));
        if (w < 0) return null;
        // The quad is larger than the figure seen on it, so the figure's own rectangle is used;
        // empty margins would otherwise count as an overlap.
        var figure = Velmor.Ui.ScreenAudit.FigureOf(frame, walker, (QuadRenderer)commands[w].Source, commands[w].Bounds);
        // Keeps what belongs to the building's picture: interface graphics, the item icons over a
        // facility and nearly transparent pieces are left out. The indices are places in the
        // drawing order.
        var pieces = Enumerable.Range(0, commands.Count).Where(i =>
            commands[i].Source is Velmor.Engine.Component comp && comp is not Graphic && comp.transform.IsChildOf(house.transform)
            && comp.GetComponentInParent<FacilityItemIconArea>() == null && commands[i].Color.a > 0.05f).ToList();
        int first = int.MaxValue, last = -1;
        const int N = 8;
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                // Samples the centres of an 8 x 8 grid over the figure. For a figure 80 wide the
                // points lie at 5, 15 and so on up to 75, never on its edge.
                var p = new Vector2(figure.xMin + figure.width * (i + 0.5f) / N, figure.yMin + figure.height * (j + 0.5f) / N);
                foreach (var k in pieces)
                    if (commands[k].Shows(p)) { first = Math.Min(first, k); last = Math.Max(last, k); }
            }
        // last stays -1 when no sample point hits a piece, which means no overlap even if the two
        // rectangles touch.
        return last < 0 ? null : (w, first, last);
    }
}

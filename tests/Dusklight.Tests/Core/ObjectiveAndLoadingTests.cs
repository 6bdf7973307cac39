/*
 * Exercises the objective panel and the loading screen on a simulated engine that moves only when
 * a test steps it, so timings are counted in frames of 1/64 s. The panel tests either build a
 * small scene by hand through Panel or load the gameplay scene, then step, press keys and read the
 * label and OK button. The loading tests check the progress arithmetic by itself, then run whole
 * loads from the Loading scene into Gameplay. LoadThrough drives the sliced loads and reports what
 * was still being built in the frame the level took over, with SliceByReads called first to set
 * the load clock.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Core;

public class ObjectiveHandlerTests
{
    /// <summary>
    /// Returns with story already chosen and the label already cleared, but no letter typed: the
    /// first letter needs a step. The host must have been made with the wanted level, because the
    /// handler picks its text from it.
    /// </summary>
    private static ObjectiveHandler Panel(TestHost host, params string[] texts)
    {
        ObjectiveHandler? handler = null;
        host.LoadFixture(b =>
        {
            b.Create("GameManager").AddComponent<GameManager>();
            var panel = b.Create("Objective Panel");
            var label = b.Create("Objective Text", panel).AddComponent<UiText>();
            // A text the handler has to clear, so an empty label after loading shows that it did
            // its start-up work.
            label.Text = "set in the scene";
            var ok = b.Create("OK Button", panel);
            // Hidden at the start, so a test that finds the button active knows the handler showed
            // it.
            ok.SetActive(false);
            handler = panel.AddComponent<ObjectiveHandler>();
            handler._text = label;
            handler.OkButton = ok;
            handler.ObjectiveDescriptions = texts;
        });
        // Not null here, because LoadFixture has run the callback that assigns it.
        return handler!;
    }

    /// <summary>
    /// Entry i - 1 reads "Objective i", so the text on the label tells which level's entry was
    /// picked.
    /// </summary>
    private static readonly string[] Ten = [.. Enumerable.Range(1, 10).Select(i => $"Objective {i}")];

    [Fact]
    public void The_current_levels_objective_is_typed_from_the_first_run_one_character_per_eighth_of_a_second()
    {
        using var host = CoreTestKit.Host(4, GameManager.StoryMode);
        var h = Panel(host, Ten);
        Assert.Equal("Objective 4", h.story);
        Assert.Equal("", h._text.Text);
        host.Step();
        Assert.Equal("O", h._text.Text);
        // 11 characters: complete 10 pauses (80 frames) after the first.
        host.Step(79);
        // Letter n appears on frame 1 + 8(n - 1): the tenth, a space, on frame 73 and the eleventh
        // on frame 81. After 80 frames the text therefore still ends in the space.
        Assert.Equal("Objective ", h._text.Text);
        host.Step();
        Assert.Equal("Objective 4", h._text.Text);
    }

    [Fact]
    public void Typing_stands_still_while_time_does()
    {
        using var host = CoreTestKit.Host(2, GameManager.StoryMode);
        var h = Panel(host, Ten);
        // Letters fall on frames 1 and 9, so nine steps end right on the second one and a full
        // pause of 8 frames lies ahead.
        host.Step(9);
        Assert.Equal("Ob", h._text.Text);
        host.Time.TimeScale = 0f;
        host.Step(200);
        Assert.Equal("Ob", h._text.Text);
        host.Time.TimeScale = 1f;
        // The pause that was frozen needs its whole 8 frames of running time; the 200 stopped
        // frames counted for nothing.
        host.Step(8);
        Assert.Equal("Obj", h._text.Text);
    }

    [Fact]
    public void Fire_halfway_shows_the_whole_objective_and_the_ok_button_at_once_and_stops_the_typing()
    {
        using var host = CoreTestKit.Host(6, GameManager.StoryMode);
        var h = Panel(host, Ten);
        // Frames 1, 9 and 17 have typed three of the eleven letters, so the skip comes in the
        // middle of the text.
        host.Step(20);
        host.Input.Tap(Key.LeftControl);
        host.Step();
        Assert.Equal("Objective 6", h._text.Text);
        Assert.True(h.OkButton!.ActiveSelf);
        // Room for twelve more letter pauses: a typing still alive would go on adding letters to
        // the finished text.
        host.Step(100);
        Assert.Equal("Objective 6", h._text.Text);
    }

    [Fact]
    public void The_ok_button_appears_when_the_typing_ends_so_the_panel_can_always_be_closed()
    {
        using var host = CoreTestKit.Host(1, GameManager.StoryMode);
        var h = Panel(host, Ten);
        // The eleventh letter lands on frame 1 + 10 × 8 = 81, and its own pause of 8 frames still
        // has to pass before OK is shown.
        host.Step(81);
        Assert.Equal("Objective 1", h._text.Text);
        Assert.False(h.OkButton!.ActiveSelf);
        // After the last character's pause the typing has ended and OK is offered.
        host.Step(9);
        Assert.True(h.OkButton.ActiveSelf);
        h.OkButtonClick();
        // The button closes the object that carries the handler itself, so the handler stops along
        // with its panel.
        Assert.False(h.Owner.ActiveSelf);
    }

    [Fact]
    public void An_empty_objective_shows_an_empty_label_and_still_offers_ok()
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        // Copied first, since Ten is shared by the tests; index 2 belongs to level 3.
        var texts = (string[])Ten.Clone();
        texts[2] = "";
        var h = Panel(host, texts);
        // With no letters there are no pauses to wait for, so a few frames are enough for OK to
        // appear.
        host.Step(3);
        Assert.Equal("", h._text.Text);
        Assert.True(h.OkButton!.ActiveSelf);
    }

    [Fact]
    public void A_closed_panel_no_longer_reacts_to_fire()
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        var h = Panel(host, Ten);
        host.Step(2);
        h.OkButtonClick();
        // A mouse click counts as fire just as left Ctrl does. On an open panel it would complete
        // the text and show OK.
        host.Input.Click(new System.Numerics.Vector2(10, 10));
        host.Step(2);
        Assert.Equal("O", h._text.Text);
        Assert.False(h.OkButton!.ActiveSelf);
    }

    [Fact]
    public void The_first_objective_panel_stays_registered()
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        var h = Panel(host, Ten);
        var other = host.Engine.CreateObject("Other");
        // Kept inactive while its label and texts are filled in, so the second handler is complete
        // by the time it wakes.
        other.SetActive(false);
        var second = other.AddComponent<ObjectiveHandler>();
        second._text = other.AddComponent<UiText>();
        second.ObjectiveDescriptions = Ten;
        // Becoming active is the moment the newcomer could take over Instance; the earlier panel
        // has to keep it.
        other.SetActive(true);
        Assert.Same(h, ObjectiveHandler.Instance);
        Assert.NotSame(second, ObjectiveHandler.Instance);
    }

    [Fact]
    public void Tab_brings_the_closed_objective_back_whole_with_its_ok_button_and_closes_it_again()
    {
        using var host = CoreTestKit.Host(2, GameManager.StoryMode);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        // Three frames reach only the first letter, the second being due on frame 9, so the close
        // below interrupts the typing.
        host.Step(3);
        var h = ObjectiveHandler.Instance!;
        // Closed halfway through the typing.
        h.OkButtonClick();
        host.Step();
        Assert.False(h.Owner.ActiveSelf);
        host.Input.Tap(Key.Tab);
        host.Step();
        // Checks the parents as well: the panel must really be visible, not just switched on under
        // a hidden object.
        Assert.True(h.Owner.ActiveInHierarchy);
        Assert.Equal(ObjectiveTexts.Levels[1], h._text.Text);
        Assert.True(h.OkButton!.ActiveSelf);
        // The typing does not start over.
        host.Step(20);
        // Twenty frames span two letter pauses, in which a restarted typing would have left just a
        // few letters on the label.
        Assert.Equal(ObjectiveTexts.Levels[1], h._text.Text);
        host.Input.Tap(Key.Tab);
        host.Step();
        Assert.False(h.Owner.ActiveSelf);
    }

    [Fact]
    public void The_objective_strip_sits_along_the_top_and_leaves_the_middle_of_the_view_free()
    {
        var at = Dusklight.Game.Hud.ObjectivePanel;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), at.Anchor);
        // Below the banners, and its bottom edge well above the middle of a 720-pixel view.
        Assert.True(at.Offset.Y >= Dusklight.Game.Hud.BannerStrip);
        // The panel hangs from the top edge, so offset plus height is its bottom edge: at most 360
        // - 100 = 260 pixels down.
        Assert.True(at.Offset.Y + at.Size.Y <= 720f / 2f - 100f);
    }
}

public class LoadingScreenTests
{
    [Theory]
    [InlineData(0.5f, "55.55556%")]
    [InlineData(0.45f, "50%")]
    [InlineData(0.9f, "100%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(0.3f, "33.33334%")]   // single precision, as the player sees it
    public void The_percentage_is_the_share_of_0_9_in_seven_significant_digits(float raw, string text)
    {
        // The fill is the raw progress divided by 0.9 and capped at 1: 0.5 / 0.9 gives 0.5555556,
        // shown as 55.55556%, while 1 / 0.9 would give 1.11 and is held at 1.
        float fill = LoadingScriptHandler.BarFill(raw);
        Assert.Equal(text, LoadingScriptHandler.PercentText(fill));
        Assert.InRange(fill, 0f, 1f);
    }

    [Fact]
    public void A_raw_progress_of_0_45_fills_half_the_bar_and_0_9_fills_it()
    {
        // Compared to six decimals because neither 0.45 nor 0.9 is exact in single precision; the
        // full bar below must be exactly 1.
        Assert.Equal(0.5f, LoadingScriptHandler.BarFill(0.45f), 6);
        Assert.Equal(1f, LoadingScriptHandler.BarFill(0.9f));
        Assert.Equal(1f, LoadingScriptHandler.BarFill(0.95f));
    }

    [Fact]
    public void Loading_shows_progress_every_frame_whatever_the_time_scale_and_ends_in_the_gameplay_scene()
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        // Four background frames move the bar in quarters. The third reads 74.99999% instead of
        // 75% because of single-precision rounding.
        host.Engine.Scenes.BackgroundLoadFrames = 4;
        host.LoadScene(GameBuildList.Loading);
        // Fetched while the Loading scene is alive. The references are read again after the swap,
        // when a search could no longer find the objects.
        var bar = host.Find("Loading Bar").GetComponent<UiImage>()!;
        var text = host.Find("Loading Progress").GetComponent<UiText>()!;
        host.Time.TimeScale = 0f;
        var seen = new List<string>();
        // The cap of ten frames ends the loop if the load gets stuck, and the assertions after it
        // then fail.
        for (int i = 0; i < 10 && host.Engine.Scenes.ActiveScene!.Name == "Loading"; i++)
        {
            host.Step();
            if (host.Engine.Scenes.ActiveScene!.Name == "Loading") seen.Add(text.Text);
        }
        // The last step (100%) is written in the frame the scene is replaced.
        Assert.Equal(["0%", "25%", "50%", "74.99999%"], seen);
        // The destroyed image still holds its last fill, which is how the final full step can be
        // seen although no loading frame was left to record it.
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal("Gameplay", host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(GameBuildList.GameplayBuildIndex, host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(3, GameManager.Instance!.SelectedLevel);
        Assert.False(bar.IsAlive());
    }

    /// <summary>A slice clock that moves 4 ms each time it is read: a 10 ms slice holds a few steps of work.</summary>
    private static void SliceByReads(TestHost host)
    {
        // The captured counter replaces real time, so how much work fits a slice depends on the
        // number of clock reads and not on the speed of the machine.
        double now = 0;
        host.Engine.Scenes.LoadClock = () => now += 0.004;
        host.Engine.Scenes.LoadSliceSeconds = 0.010;
        // With a single background frame, the four or more loading frames the tests ask for have
        // to come from the slicing.
        host.Engine.Scenes.BackgroundLoadFrames = 1;
    }

    /// <summary>Steps through the loading screen; the bar's fill of every loading frame, and the objects made and batches merged in the frame the level took over.</summary>
    private static (List<float> Fills, int Made, int Merged) LoadThrough(TestHost host)
    {
        var fills = new List<float>();
        var render = host.Engine.Rendering();
        for (int frames = 0; host.Engine.Scenes.ActiveScene!.Name != GameBuildList.Gameplay; frames++)
        {
            // Turns a load that never finishes into a failure instead of an endless loop.
            Assert.True(frames < 400, "the level never took over");
            var bar = host.TryFind("Loading Bar")?.GetComponent<UiImage>();
            // Taken before each step, since it is not known beforehand which step will bring the
            // level in.
            int made = host.Engine.ObjectsMade;
            // Merges whatever is already due, so that the versions noted next differ later only
            // through what this step changes.
            render.PrepareFrame();
            var versions = Versions(render);
            host.Step();
            // The last fill (full) is written in the frame the scene is replaced.
            if (bar is not null) fills.Add(bar.FillAmount);
            if (host.Engine.Scenes.ActiveScene!.Name == GameBuildList.Gameplay)
            {
                // The frame's drawing merges what changed: nothing should have.
                render.PrepareFrame();
                // Counts a batch that is new since the snapshot as well as a known one whose
                // version moved.
                int changed = 0;
                foreach (var b in render.StaticBatches)
                    if (!versions.TryGetValue(b, out int v) || v != b.Version) changed++;
                return (fills, host.Engine.ObjectsMade - made, changed);
            }
        }
        // Reached only when Gameplay was already active on entry. The -1 values keep that case
        // from passing as "nothing made, nothing merged".
        return (fills, -1, -1);
    }

    private static Dictionary<StaticBatch, int> Versions(RenderService render)
    {
        var versions = new Dictionary<StaticBatch, int>();
        foreach (var b in render.StaticBatches) versions[b] = b.Version;
        return versions;
    }

    [Fact]
    public void A_level_is_built_across_the_loading_frames_with_the_bar_rising_to_full_and_its_first_frame_builds_nothing()
    {
        using var host = CoreTestKit.Host(4, GameManager.StoryMode);
        SliceByReads(host);
        host.LoadScene(GameBuildList.Loading);
        var (fills, made, merged) = LoadThrough(host);

        Assert.True(fills.Count >= 4, $"loaded in {fills.Count} frames");
        // The bar may stand still between frames but must not fall.
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1], $"the bar fell from {fills[i - 1]} to {fills[i]}");
        Assert.True(fills[1] < 0.5f, $"half full after two frames ({fills[1]})");
        Assert.Equal(1f, fills[^1]);
        // Objects and meshes all have to be finished in earlier loading frames, so the swap itself
        // costs no building.
        Assert.Equal(0, made);
        Assert.Equal(0, merged);
        // The steady street lamps went into the meshes merged ahead, so taking over rebuilt none of them.
        Assert.True(host.Engine.Rendering().BakedLightCount > 0);
        Assert.NotEmpty(host.Engine.Rendering().StaticBatches);
        Assert.All(host.Engine.Rendering().StaticBatches, b => Assert.False(b.IsPending));

        // The level is the one asked for, set up by the scene itself on its first frames.
        host.Step(3);
        // lvlnumber counts from zero: level 4 is number 3.
        Assert.Equal(3, GamePlayManager.instance!.lvlnumber);
        host.ThrowIfExceptionLogged();
    }

    [Theory]
    [InlineData("restart", 6)]
    [InlineData("next", 7)]
    public void Restart_and_next_level_go_through_the_same_loading_frames(string how, int level)
    {
        using var host = CoreTestKit.Host(6, GameManager.StoryMode);
        SliceByReads(host);
        host.LoadScene(GameBuildList.Loading);
        // The first load only serves to reach a running level; its figures are not checked.
        LoadThrough(host);
        host.Step();
        if (how == "restart") UiManager.Instance!.OnLevelRestart();
        else UiManager.Instance!.OnlevelupNext();
        // Waits for the Loading scene before measuring, because LoadThrough returns at once while
        // Gameplay is still the active scene.
        host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == GameBuildList.Loading, 10);
        var (fills, made, merged) = LoadThrough(host);

        Assert.True(fills.Count >= 4, $"loaded in {fills.Count} frames");
        Assert.Equal(1f, fills[^1]);
        Assert.Equal(0, made);
        Assert.Equal(0, merged);
        host.Step(3);
        Assert.Equal(level, GameManager.Instance!.SelectedLevel);
        // Restart keeps level 6 (number 5) and next moves to level 7 (number 6); SelectedLevel
        // counts from one, lvlnumber from zero.
        Assert.Equal(level - 1, GamePlayManager.instance!.lvlnumber);
        host.ThrowIfExceptionLogged();
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("shop")]
    public void Every_way_into_loading_leads_to_the_gameplay_scene(string from)
    {
        using var host = CoreTestKit.Host(5, GameManager.StoryMode);
        if (from == "restart")
        {
            host.LoadScene(GameBuildList.Gameplay);
            host.Step();
            UiManager.Instance!.OnLevelRestart();
        }
        else
        {
            host.LoadScene(GameBuildList.Shop);
            // Goes through the game's own scene change, as opposed to the host's direct LoadScene
            // used for setting up.
            GameManager.Instance!.ChangeScene(GameBuildList.Loading);
        }
        host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == "Gameplay", 20);
        // The selected level has to survive the passage through Loading, whichever way it was
        // entered.
        Assert.Equal(5, GameManager.Instance!.SelectedLevel);
    }
}

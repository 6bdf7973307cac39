/*
 * Builds the main menu's whole object tree in one pass, so that later clicks only switch
 * ready-made objects on and off. Build puts MainMenuHandler on the canvas first, then calls one
 * helper for each panel and stores what it returns on the handler, whose methods serve as the
 * buttons' click actions. The helpers also share state through that handler: BuildShare reads the
 * settings row left by BuildHome, BuildInfo copies the settings panel, and BuildNamePanel captures
 * the home group. The order of calls in Build is therefore part of the design.
 */
using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The main menu: the home screen (logo, play, shop, the settings row, links, name, exit) and the
/// panels its buttons switch: mode selection, level selection, settings, share, info, name,
/// leaderboard, tutorial and the exit dialog. Everything is built here and only switched later.
/// </summary>
internal static class MainMenuScene
{
    public const string CanvasName = "Main Menu";
    /// <summary>
    /// Also the length the three tutorial arrays must have, since BuildTutorial indexes them with
    /// one loop counter. Raising it without adding an entry to each throws an index error while the
    /// menu is built.
    /// </summary>
    public const int TutorialScreenCount = 5;
    /// <summary>
    /// Taken from PlayerNames so that the input field's limit and the cut applied to a stored name
    /// stay the same number.
    /// </summary>
    public const int NameLength = PlayerNames.MaxLength;
    public const string DefaultName = PlayerNames.DefaultName;

    // The toggle images' states (the toggle look reads them).
    public static readonly Sprite MusicOn = new("music-on");
    public static readonly Sprite MusicOff = new("music-off");
    public static readonly Sprite EffectsOn = new("effects-on");
    public static readonly Sprite EffectsOff = new("effects-off");

    private static readonly Vector2 Centre = MenuKit.Centre;
    /// <summary>
    /// The height of 52 goes with the 62 step between buttons in both bottom columns and leaves a
    /// gap of 10. A taller button needs a larger step.
    /// </summary>
    private static readonly Vector2 RowButton = new(200, 52);

    /// <summary>
    /// Moving a call here can break a later one: menu.Logo and menu.SettingButton must be set
    /// before the share and name panels are built, and menu.SettingPanel before the info panel. A
    /// field read too early is copied as null and does not correct itself afterwards.
    /// </summary>
    public static void Build(SceneBuilder b)
    {
        SceneKit.AddGameManager(b);
        SceneKit.FillClips(b.Create("Audio Clips").AddComponent<AudioClipsSource>());
        var links = FrontEndSettings.For(b.Engine);

        var root = MenuKit.Canvas(b, CanvasName);
        // Added before any widget exists, because each button is given a method of this very
        // instance as its click action.
        var menu = root.AddComponent<MainMenuHandler>();
        menu.RateUsAndriod = links.RateUsAddress;
        menu.MoreAppAndriod = links.MoreAppsAddress;
        menu.Gdata = new GameData1();
        menu.MusicButtonEnable = MusicOn;
        menu.MusicButtonDisable = MusicOff;
        menu.EffectButtonEnable = EffectsOn;
        menu.EffectButtonDisable = EffectsOff;
        var exit = root.AddComponent<ExitPanel>();

        MenuKit.NightBackdrop(b, root);
        // Kept as the image and not just its object, because BuildInfo passes the image on while
        // the menu and the other panels need its owner.
        var logoImage = BuildHome(b, root, menu);
        menu.Logo = logoImage.Owner;
        menu.ModeSelectoin = BuildModeSelection(b, root, menu);
        menu.LevelSelection = BuildLevelPanel(b, root, menu);
        // Has to come before BuildInfo, which copies this reference into its own handler.
        menu.SettingPanel = BuildSettings(b, root, menu);
        menu.Socialmediabutton = BuildShare(b, root, menu);
        menu.InfoPannel = BuildInfo(b, root, menu, logoImage, links);
        menu.ChangeNamePannel = BuildNamePanel(b, root, menu);
        menu.LeaderBoardPannel = BuildLeaderboard(b, root, menu);
        menu.TutorialPannel = BuildTutorial(b, root);
        menu.ExitDialog = BuildExitDialog(b, root, menu);

        // Filled in last, since the four objects exist only after the helpers above have run.
        exit.exitDialog = menu.ExitDialog;
        exit.logo = menu.Logo;
        exit.infoPanel = menu.InfoPannel;
        exit.settingPanel = menu.SettingPanel;
    }

    /// <summary>
    /// Besides returning the home group, this sets the handler's fields for the play button, name
    /// label, settings row, leaderboard button and link buttons. The group is named "Logo" but
    /// holds the whole home screen, so switching menu.Logo hides or shows all of it.
    /// </summary>
    private static UiImage BuildHome(SceneBuilder b, SceneObject root, MainMenuHandler menu)
    {
        var home = MenuKit.ScreenGroup(b, "Logo", root);
        var logo = home.Owner;
        // The top strip is left to the advertising banners.
        MenuKit.TitleLogo(b, logo, MenuKit.Top, new Vector2(0, 215), 100);

        // Offsets run from the anchor to the widget's centre, with y growing downwards. Play is 92
        // high at y 70 and so covers 24 to 116 below the middle; the shop button, 60 high at 175,
        // starts at 145, which leaves 29 between them.
        var play = MenuKit.Button(b, "Play Button", logo, "PLAY", Centre, new Vector2(0, 70), new Vector2(320, 92), menu.PlayButtonClick, Theme.GoFace, 48);
        menu.PlayButton = play.Owner;
        MenuKit.Button(b, "Shop Button", logo, "WEAPON SHOP", Centre, new Vector2(0, 175), MenuKit.WideButton, menu.Shop);

        // Player name, top left.
        MenuKit.Text(b, "Name Caption", logo, "PLAYER", MenuKit.TopLeft, new Vector2(140, 130), new Vector2(240, 22), 18, MenuKit.Dim);
        menu.NameText = MenuKit.Text(b, "Name Text", logo, DefaultName, MenuKit.TopLeft, new Vector2(140, 162), new Vector2(260, 40), 30, MenuKit.Bone);
        // A name of any length stays on its one line inside the box.
        menu.NameText.Truncate = true;
        MenuKit.Button(b, "Change Name Button", logo, "CHANGE NAME", MenuKit.TopLeft, new Vector2(140, 212), MenuKit.SmallButton, menu.ChangeNameButtonClick, fontSize: 20);

        // The settings row, bottom left: the share panel hides it while it is up.
        var row = b.Create("Setting Buttons", logo);
        // BuildShare captures this row so that its close button can bring it back, so the field
        // must be set by the time that panel is built.
        menu.SettingButton = row;
        var left = MenuKit.BottomLeft;
        // Each button sits 62 above the one before it: -50, -112, -174, -236, -298. At 52 high the
        // lowest ends 24 above the window's bottom edge. The right-hand column uses the same
        // heights so that the two line up.
        MenuKit.Button(b, "Settings Button", row, "SETTINGS", left, new Vector2(120, -50), RowButton, menu.SettingsButtonClick, fontSize: 22);
        MenuKit.Button(b, "Info Button", row, "INFO", left, new Vector2(120, -112), RowButton, menu.InfoButtonClick, fontSize: 22);
        MenuKit.Button(b, "Tutorial Button", row, "HOW TO PLAY", left, new Vector2(120, -174), RowButton, menu.TutorialButtonClick, fontSize: 22);
        MenuKit.Button(b, "Share Button", row, "SHARE", left, new Vector2(120, -236), RowButton, menu.ShareButtonClick, fontSize: 22);
        var board = MenuKit.Button(b, "Leaderboard Button", row, "LEADERBOARD", left, new Vector2(120, -298), RowButton, menu.LeaderBoardButtonClick, fontSize: 22);
        // Until the board says it can be shown (the local board does so as the menu starts).
        board.Interactable = false;
        menu.LeaderboardButton = board;

        // Links and exit, bottom right.
        var right = MenuKit.BottomRight;
        // Mirrors the left column: x is -120 from the right edge, and half of the 200 width leaves
        // a margin of 20.
        MenuKit.Button(b, "Exit Button", logo, "EXIT", right, new Vector2(-120, -50), RowButton, menu.ExitButtonClick, Theme.DangerFace, 22);
        menu.rateButton = MenuKit.Button(b, "Rate Button", logo, "RATE US", right, new Vector2(-120, -112), RowButton, menu.RateUsButtonClick, fontSize: 22).Owner;
        menu.moreButton = MenuKit.Button(b, "More Games Button", logo, "MORE GAMES", right, new Vector2(-120, -174), RowButton, menu.MoreGamesButtonClick, fontSize: 22).Owner;
        menu.privacyButton = MenuKit.Button(b, "Privacy Button", logo, "PRIVACY", right, new Vector2(-120, -236), RowButton, menu.Privacy, fontSize: 22).Owner;
        return home;
    }

    /// <summary>
    /// The two cards are 380 wide at -210 and 210, so they cover -400 to -20 and 20 to 400. That
    /// leaves 40 between them and 30 to each side of the 860 frame; a wider card needs a wider
    /// frame.
    /// </summary>
    private static SceneObject BuildModeSelection(SceneBuilder b, SceneObject root, MainMenuHandler menu)
    {
        var (panel, frame) = MenuKit.Panel(b, "Mode Selection", root, new Vector2(860, 460), "CHOOSE YOUR NIGHT");
        ModeCard(b, frame, "Hit Mode", "HIT MODE", "One gun, endless visitors.\nEvery hit brings another.\nHow long can you last?", new Vector2(-210, 4), menu.HitMode, Theme.DangerFace);
        ModeCard(b, frame, "Story Mode", "STORY MODE", "Ten nights in the street.\nFind what is asked,\nkeep your torch alive.", new Vector2(210, 4), menu.StoryMode, Theme.GoFace);
        MenuKit.Button(b, "Mode Back Button", frame, "BACK", MenuKit.Bottom, new Vector2(0, -48), MenuKit.SmallButton, menu.Back);
        return panel;
    }

    /// <summary>
    /// Places a card, its text and its button as siblings in the frame, all measured from the
    /// card's centre. The button covers 40 to 110 below that centre and the text 110 above to 10
    /// below, so they stay clear of each other inside the 280 high card. The name is the prefix of
    /// all three object names and should differ from card to card.
    /// </summary>
    private static void ModeCard(SceneBuilder b, SceneObject frame, string name, string title, string text, Vector2 offset, Action onClick, UiColor face)
    {
        MenuKit.Image(b, name + " Card", frame, Theme.Card, Centre, offset, new Vector2(380, 280));
        MenuKit.Text(b, name + " Text", frame, text, Centre, offset + new Vector2(0, -50), new Vector2(340, 120), 22, MenuKit.Dim);
        MenuKit.Button(b, name + " Button", frame, title, Centre, offset + new Vector2(0, 75), new Vector2(300, 70), onClick, face, 32);
    }

    /// <summary>
    /// The selection handler sits on the panel, and the grid is built with it before the play
    /// button, because the button's label is handed to the object that AddLevelGrid returns.
    /// </summary>
    private static SceneObject BuildLevelPanel(SceneBuilder b, SceneObject root, MainMenuHandler menu)
    {
        var (panel, frame) = MenuKit.Panel(b, "Level Selection Panel", root, new Vector2(880, 500), "CHOOSE A NIGHT");
        var handler = panel.AddComponent<LevelSelectionHandler>();
        var grid = b.Create("Level Grid", frame);
        var area = grid.AddComponent<UiImage>();
        // A clear image that takes no input: it gives the grid a 780 by 280 area without drawing
        // anything or catching clicks meant for the cells.
        area.Color = UiColor.Clear;
        area.BlocksInput = false;
        area.Size = new Vector2(780, 280);
        area.Offset = new Vector2(0, 0);
        var play = LevelSelectionScene.AddLevelGrid(b, grid, handler);
        LevelSelectionScene.AddDifficulty(b, frame, MenuKit.Bottom, new Vector2(0, -112));
        // Uses the same menu.Cross action as the settings panel's close button, so a change to
        // that method affects both panels.
        MenuKit.Button(b, "Level Close Button", frame, "X", MenuKit.TopRight, new Vector2(-40, 40), new Vector2(52, 52), menu.Cross, fontSize: 28);
        // The button starts the handler's NextButtonClick, while its label goes to the grid's play
        // object as Caption. Without that link the object would have no label to write to.
        play.Caption = MenuKit.Button(b, "Level Play Button", frame, "PLAY", MenuKit.Bottom, new Vector2(0, -52), MenuKit.WideButton, handler.NextButtonClick, Theme.GoFace).TargetLabel;
        return panel;
    }

    private static SceneObject BuildSettings(SceneBuilder b, SceneObject root, MainMenuHandler menu)
    {
        // The music and effects switches sit on the options screen's audio page.
        var (panel, frame) = MenuKit.Panel(b, "Setting Panel", root, SettingsPanelBuilder.PanelSize, "SETTINGS");
        var pages = SettingsPanelBuilder.Build(b, panel, frame, menu.Cross, "Setting Close Button");
        // Both toggles are created with their "on" picture, whatever the player has stored. It is
        // the same Sprite instance that Build gave the handler, so the handler and the button
        // share one set of pictures.
        menu.MusicButton = SettingsPanelBuilder.SoundToggle(b, pages.Audio, 0, "Music", "Music", menu.MusicEnable, MusicOn);
        menu.EffectsButton = SettingsPanelBuilder.SoundToggle(b, pages.Audio, 1, "Effects", "Sound effects", menu.EffectsEnable, EffectsOn);
        return panel;
    }

    private static SceneObject BuildShare(SceneBuilder b, SceneObject root, MainMenuHandler menu)
    {
        var (panel, frame) = MenuKit.Panel(b, "Share Panel", root, new Vector2(520, 360), "FOLLOW US");
        MenuKit.Text(b, "Share Text", frame, "Tell your friends what waits in the street.", Centre, new Vector2(0, -60), new Vector2(460, 40), 20, MenuKit.Dim);
        MenuKit.Button(b, "Facebook Button", frame, "FACEBOOK", Centre, new Vector2(-115, 10), new Vector2(210, 56), menu.Fb, fontSize: 22);
        MenuKit.Button(b, "Twitter Button", frame, "TWITTER", Centre, new Vector2(115, 10), new Vector2(210, 56), menu.Twitter, fontSize: 22);
        // Read once, at build time, and captured by the close action. The exclamation mark only
        // quiets the compiler: with no row set, the failure would come later, when the player
        // presses BACK.
        var settingRow = menu.SettingButton!;
        MenuKit.Button(b, "Share Close Button", frame, "BACK", MenuKit.Bottom, new Vector2(0, -48), MenuKit.SmallButton, () =>
        {
            // Both switches belong together: the row is hidden while this panel is up, so closing
            // the panel alone would leave the home screen without its settings buttons.
            panel.SetActive(false);
            settingRow.SetActive(true);
        });
        return panel;
    }

    /// <summary>
    /// Each component is added before the buttons that call it: CompanyInfo before the three link
    /// buttons, InfoPannelHandler before the back button. The handler then gets the finished
    /// buttons, so its fields are filled last.
    /// </summary>
    private static SceneObject BuildInfo(SceneBuilder b, SceneObject root, MainMenuHandler menu, UiImage logo, FrontEndSettings links)
    {
        var (panel, frame) = MenuKit.Panel(b, "Info Panel", root, new Vector2(620, 440), "ABOUT");
        // The frame grows in with a bounce on its first opening.
        frame.Transform.LocalScale = new Vector3(0.6f);
        MenuKit.Text(b, "Info Text", frame,
            "Dusklight Studio\nA first-person horror game.\nFind what each night asks for,\nkeep your torch alive, stay unseen.",
            Centre, new Vector2(0, -50), new Vector2(560, 140), 22, MenuKit.Dim);
        var company = panel.AddComponent<CompanyInfo>();
        company.FacebookLink = links.FacebookLink;
        company.TwitterLink = links.TwitterLink;
        company.YoutubeLink = links.YoutubeLink;
        company.FacebookPageNumber = links.FacebookPageNumber;
        company.TwitterPageId = links.TwitterPageId;
        // The three link buttons are 170 wide and 190 apart, which leaves 20 between them;
        // together they span -275 to 275 inside the 620 frame.
        var fb = PoppingButton(b, frame, "Info Facebook Button", "FACEBOOK", new Vector2(-190, 80), company.LikeUsFaceBook);
        var twitter = PoppingButton(b, frame, "Info Twitter Button", "TWITTER", new Vector2(0, 80), company.LikeUsTwitter);
        var youtube = PoppingButton(b, frame, "Info Youtube Button", "YOUTUBE", new Vector2(190, 80), company.LikeUsYoutube);
        var info = panel.AddComponent<InfoPannelHandler>();
        var back = PoppingButton(b, frame, "Info Back Button", "BACK", new Vector2(0, 160), info.OnInfoPannelClose);
        info.fb = fb;
        info.twitter = twitter;
        info.youtube = youtube;
        info.back = back;
        info.Logo = logo;
        info.InfoPannel = panel;
        // Copies the reference as it is now; a settings panel assigned to the menu later would not
        // reach this handler.
        info.SettingPanel = menu.SettingPanel;
        return panel;
    }

    /// <summary>A button that starts at scale 0 for the panel's pop-in.</summary>
    private static SceneObject PoppingButton(SceneBuilder b, SceneObject frame, string name, string caption, Vector2 offset, Action onClick)
    {
        var obj = MenuKit.Button(b, name, frame, caption, Centre, offset, new Vector2(170, 54), onClick, fontSize: 22).Owner;
        // Nothing in this class scales the button up again, so a new popping button must also be
        // handed to the component that runs the pop-in, or it stays invisible.
        obj.Transform.LocalScale = Vector3.Zero;
        return obj;
    }

    /// <summary>
    /// Storing the name and closing the panel are separate paths: the field's EndEdit event stores
    /// a changed name, while Close only switches objects. The OK button therefore has no storing
    /// code of its own.
    /// </summary>
    private static SceneObject BuildNamePanel(SceneBuilder b, SceneObject root, MainMenuHandler menu)
    {
        var (panel, frame) = MenuKit.Panel(b, "Change Name Panel", root, new Vector2(560, 330), "YOUR NAME");
        MenuKit.Text(b, "Name Hint", frame, "Type a name: Enter or OK keeps it, Escape cancels.", Centre, new Vector2(0, -50), new Vector2(500, 30), 20, MenuKit.Dim);
        var box = b.Create("Name Field", frame);
        var boxImage = box.AddComponent<UiImage>();
        boxImage.Color = Theme.Night.WithAlpha(240);
        boxImage.Offset = new Vector2(0, 10);
        boxImage.Size = new Vector2(420, 58);
        var field = box.AddComponent<UiInputField>();
        field.TextColor = Theme.Bone;
        field.PlaceholderColor = Theme.Dim;
        // The same limit is passed to PlayerNames.Capped below, so a stored name is cut to what
        // the field accepts before it is shown.
        field.CharacterLimit = NameLength;
        field.FontSize = 28;
        field.Placeholder = "Type a name";
        Theme.Border(b, box, boxImage.Size, Theme.ButtonEdge, Theme.Edge);
        // The field starts with the stored name; only a changed name is stored, so a cancelled
        // edit (Escape) or a click in and out never replaces the name.
        // A stored name longer than the field takes, or with characters it cannot draw, starts as
        // what the field can hold; the stored one is replaced only if the player changes it.
        if (PlayerNames.Stored(b.Engine.Store) is { } stored) field.Text = PlayerNames.Capped(stored, NameLength);
        // Read back from the field, not from the store, so that it matches what EndEdit will
        // report. If a long stored name was cut to fit, leaving it untouched compares equal and
        // the full name stays stored.
        string entered = field.Text;
        field.EndEdit += text =>
        {
            if (text == entered) return;
            // Moves the comparison to the last accepted name. After "Ann" becomes "Bob", leaving
            // the field again with "Bob" stores nothing, while going back to "Ann" counts as a
            // change.
            entered = text;
            menu.UpdatePlayerName(text);
        };
        var logo = menu.Logo!;
        // Shared by the OK button and NameDialog, so both ways out hide the panel and bring the
        // home screen back.
        void Close()
        {
            panel.SetActive(false);
            logo.SetActive(true);
        }
        MenuKit.Button(b, "Name OK Button", frame, "OK", MenuKit.Bottom, new Vector2(0, -50), MenuKit.SmallButton, Close);
        // On the box itself: it is shown (and can take the keyboard) when this hears of the opening.
        var dialog = box.AddComponent<NameDialog>();
        dialog.Field = field;
        dialog.Close = Close;
        return panel;
    }

    /// <summary>
    /// Columns are measured from the centre, so 1040 gives -520 to 520. The place column starts at
    /// -501 and the time column ends at 490, which leaves little room for widening either.
    /// </summary>
    private static readonly Vector2 BoardSize = new(1040, 500);

    /// <summary>
    /// The local board: hit mode's ten best runs on the left, the ten levels' best times on the right.
    /// Built from the menu's own pieces, filled each time it is shown.
    /// </summary>
    private static SceneObject BuildLeaderboard(SceneBuilder b, SceneObject root, MainMenuHandler menu)
    {
        // The holder is what gets switched here: the panel inside is created as shown and appears
        // as soon as the holder is active. The LeaderboardPanel component sits on the canvas root,
        // outside the holder, so hiding the board does not deactivate it.
        var holder = b.Create("Leaderboard", root);
        holder.SetActive(false);
        var (panel, frame) = MenuKit.Panel(b, "Leaderboard Panel", holder, BoardSize, "LEADERBOARD", shown: true);
        var board = root.AddComponent<LeaderboardPanel>();
        board.menu = menu;
        // Listens on the holder because that is the object being switched; each showing then
        // refills the cells, which are built empty.
        holder.AddComponent<PanelShowEvents>().Shown.AddListener(board.Refresh);

        var top = MenuKit.Top;
        MenuKit.Text(b, "Leaderboard Runs Heading", frame, "HIT MODE - BEST RUNS", top, new Vector2(-235, 100), new Vector2(530, 32), 22, MenuKit.Ember);
        MenuKit.Text(b, "Leaderboard Times Heading", frame, "STORY - BEST TIMES", top, new Vector2(285, 100), new Vector2(430, 32), 22, MenuKit.Ember);
        // The line runs from y 100 to 430 at x 50, between the date column, which ends at 40, and
        // the level names, which start at 80.
        MenuKit.Image(b, "Leaderboard Divider", frame, MenuKit.Edge, top, new Vector2(50, 265), new Vector2(2, 330));

        int rows = LocalBoard.RunCount;
        board.Places = new UiText?[rows];
        board.Names = new UiText?[rows];
        board.Scores = new UiText?[rows];
        board.Dates = new UiText?[rows];
        for (int i = 0; i < rows; i++)
        {
            float y = BoardRowY(i);
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            // Array index i holds rank i + 1. The four cells of a row cover -501 to -463, -455 to
            // -195, -190 to -90 and -80 to 40, so widening one means moving its neighbours.
            board.Places[i] = BoardCell(b, frame, "Leaderboard Place " + n, new Vector2(-482, y), 38, TextAlign.Right, MenuKit.Dim);
            var name = BoardCell(b, frame, "Leaderboard Name " + n, new Vector2(-325, y), 260, TextAlign.Left, MenuKit.Bone);
            // A name of any length stays inside its cell.
            name.Truncate = true;
            board.Names[i] = name;
            board.Scores[i] = BoardCell(b, frame, "Leaderboard Score " + n, new Vector2(-140, y), 100, TextAlign.Right, MenuKit.Bone);
            board.Dates[i] = BoardCell(b, frame, "Leaderboard Date " + n, new Vector2(-20, y), 120, TextAlign.Right, MenuKit.Dim);
        }
        // Placed at the height of the second row, over the run cells, so it is meant to be read
        // only while those are empty.
        board.NoRuns = MenuKit.Text(b, "Leaderboard No Runs", frame, LeaderboardPanel.NoRunsText, top, new Vector2(-235, BoardRowY(1)), new Vector2(500, 32), 20, MenuKit.Dim);

        board.Times = new UiText?[GameManager.LastLevel];
        // Levels count from 1 but rows and the Times array from 0, hence the level - 1 below:
        // level 1 uses index 0 and the top row.
        for (int level = 1; level <= GameManager.LastLevel; level++)
        {
            float y = BoardRowY(level - 1);
            string n = level.ToString(CultureInfo.InvariantCulture);
            // The level's name is fixed, so it is written once here and its cell is not kept on
            // the board, unlike the time cell beside it.
            BoardCell(b, frame, "Leaderboard Level " + n, new Vector2(200, y), 240, TextAlign.Left, MenuKit.Bone).Text = "Night " + n;
            board.Times[level - 1] = BoardCell(b, frame, "Leaderboard Time " + n, new Vector2(410, y), 160, TextAlign.Right, MenuKit.Bone);
        }

        MenuKit.Button(b, "Leaderboard Close Button", frame, "BACK", MenuKit.Bottom, new Vector2(0, -44), MenuKit.SmallButton, () => holder.SetActive(false));
        return panel;
    }

    /// <summary>
    /// Centre of a row, counted from 0, below the frame's top: row 0 is at 140 and row 9 at 392.
    /// The step equals the cell height of 28, so rows touch without overlapping. The tenth row ends
    /// at 406 and the BACK button starts at 431; an eleventh would end at 434 and run into it.
    /// </summary>
    private static float BoardRowY(int row) => 140 + row * 28;

    /// <summary>
    /// Wrapping is off because a second line would not fit the 28 high cell and would run into the
    /// next row.
    /// </summary>
    private static UiText BoardCell(SceneBuilder b, SceneObject frame, string name, Vector2 offset, float width, TextAlign align, UiColor color)
    {
        var cell = MenuKit.Text(b, name, frame, "", MenuKit.Top, offset, new Vector2(width, 28), 20, color);
        cell.Align = align;
        cell.Wrap = false;
        return cell;
    }

    /// <summary>
    /// Page i takes its heading, its text and its key writer from the same index of three arrays,
    /// so a page must be added, removed or moved in all of them and in TutorialScreenCount.
    /// </summary>
    private static readonly string[] TutorialTitles = ["MOVE", "LOOK AROUND", "GRAB", "YOUR TORCH", "STAY UNSEEN"];

    private static readonly string[] TutorialTexts =
    [
        "", // the keys as bound: TutorialKeyTexts
        "Move the mouse to look. Click to fire when you have a gun.",
        "",
        "The battery bar is your time. When it dies, the level is lost.",
        "They only notice you inside their view.\nKeep out of sight, or run.",
    ];

    // The pages that name keys, written from the bindings and again when one changes.
    private static readonly Func<ComfortSettings, string>?[] TutorialKeyTexts = [KeyHints.Walking, null, KeyHints.Grabbing, null, null];

    /// <summary>
    /// All pages are stacked in one place under a common parent, which the handler receives so that
    /// its arrow actions can change the page. The frame's buttons lie outside that parent and stay
    /// put.
    /// </summary>
    private static SceneObject BuildTutorial(SceneBuilder b, SceneObject root)
    {
        var (panel, frame) = MenuKit.Panel(b, "Tutorial Panel", root, new Vector2(760, 440), "HOW TO PLAY");
        var handler = panel.AddComponent<TutorialPannelHandler>();
        handler.TutorialPannel = panel;
        var screens = b.Create("Tutorial Screens", frame);
        handler.TutorialScreens = screens;
        for (int i = 0; i < TutorialScreenCount; i++)
        {
            var screen = b.Create("Tutorial Screen " + i.ToString(CultureInfo.InvariantCulture), screens);
            // Only page 0 starts active; with more than one active, their texts would be drawn
            // over each other.
            if (i > 0) screen.SetActive(false);
            // Counts from 1 for the player while the object names count from 0: "Tutorial Screen
            // 0" shows "1 / 5".
            string step = (i + 1).ToString(CultureInfo.InvariantCulture) + " / " + TutorialScreenCount.ToString(CultureInfo.InvariantCulture);
            MenuKit.Text(b, "Tutorial Step " + i, screen, step, Centre, new Vector2(0, -110), new Vector2(200, 30), 20, MenuKit.Dim);
            MenuKit.Text(b, "Tutorial Heading " + i, screen, TutorialTitles[i], Centre, new Vector2(0, -60), new Vector2(600, 50), 36, MenuKit.Ember);
            var text = MenuKit.Text(b, "Tutorial Text " + i, screen, TutorialTexts[i], Centre, new Vector2(0, 20), new Vector2(620, 110), 24, MenuKit.Bone);
            // Pages with a null entry keep the fixed text given above; the others hand their label
            // to KeyHints, which writes it from the settings.
            if (TutorialKeyTexts[i] is { } write) KeyHints.On(text, ComfortSettings.For(b.Engine), write);
        }
        MenuKit.Button(b, "Tutorial Left Button", frame, "<", MenuKit.BottomLeft, new Vector2(80, -50), new Vector2(80, 56), handler.TutorialScreenLeftBtnClick, fontSize: 34);
        MenuKit.Button(b, "Tutorial Right Button", frame, ">", MenuKit.BottomRight, new Vector2(-80, -50), new Vector2(80, 56), handler.TutorialScreenRightBtnClick, fontSize: 34);
        MenuKit.Button(b, "Tutorial Close Button", frame, "CLOSE", MenuKit.Bottom, new Vector2(0, -50), MenuKit.SmallButton, handler.TutorialCloseBtnClick);
        return panel;
    }

    private static SceneObject BuildExitDialog(SceneBuilder b, SceneObject root, MainMenuHandler menu)
    {
        var (panel, frame) = MenuKit.Panel(b, "Exit Dialog", root, new Vector2(520, 280), "QUIT DUSKLIGHT?");
        MenuKit.Text(b, "Exit Text", frame, "Your progress is saved.", Centre, new Vector2(0, -10), new Vector2(460, 40), 22, MenuKit.Dim);
        // YES and NO are 170 wide at -110 and 110, which leaves 50 between them; only YES, the
        // choice that quits, has the danger colour.
        MenuKit.Button(b, "Exit Yes Button", frame, "YES", Centre, new Vector2(-110, 70), MenuKit.SmallButton, menu.Yes, Theme.DangerFace);
        MenuKit.Button(b, "Exit No Button", frame, "NO", Centre, new Vector2(110, 70), MenuKit.SmallButton, menu.No);
        return panel;
    }
}

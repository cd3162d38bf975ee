// The showcase screen: a hall-like layout with every control, a mixed Chinese and Latin text block,
// a particle effect, a sound button and a scroll view of 200 rooms. Users read it as the reference
// for how our UI components are put together.
using Engine;
using Engine.Audio;
using Engine.EventSystems;
using Engine.Particles;
using Engine.UI;
using static Pelmora.App.Showcase.UiKit;

namespace Pelmora.App.Showcase;

/// <summary>
/// Builds a demonstration screen in code and leaves it running on event listeners. Build creates
/// one instance, and BuildAll then makes the camera, event system, canvas and backdrop, followed by
/// the header and three cards. Column frames a card and returns its body node, which BuildControls,
/// BuildStory or BuildRooms fills with elements made by UiKit. Listeners on the controls report
/// through Say, which writes to the one shared field, the status label. BuildStory creates that
/// label after BuildControls has run, so no message may be sent while the screen is still being
/// built.
/// </summary>
internal sealed class ShowcaseScene
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing upward, so (0, 1) is the top left corner.
    /// That is why offsets measured down from a top anchor are negative throughout.
    /// </summary>
    private static readonly Vector2 s_topLeft = new(0, 1), s_topRight = new(1, 1), s_centre = new(0.5f, 0.5f);
    private readonly UiKit _ui;
    private readonly ShowcaseArt _art;
    /// <summary>
    /// Null until the end of BuildStory, although BuildControls runs earlier. Controls therefore
    /// get their starting IsOn or Value before a listener that calls Say is added; the other way
    /// round, a change notice during the build could reach Say and throw.
    /// </summary>
    private Text _status = null!;

    private ShowcaseScene(UiKit ui, ShowcaseArt art) { _ui = ui; _art = art; }

    /// <summary>Builds the screen in the active scene.</summary>
    public static void Build(ShowcaseArt art, Font bold)
    {
        // The instance is not returned or stored; it lives on because the listeners capture it. A
        // second call in the same scene would add another camera, event system and canvas beside
        // the first.
        var scene = new ShowcaseScene(new UiKit(art, bold), art);
        scene.BuildAll();
    }

    private void BuildAll()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Hex("#0E1222");
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var canvasObj = new SceneObject("Canvas", rectNode: true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        // The cast holds because the canvas object was created with rectNode: true; UiKit.Node
        // relies on the same thing.
        var root = (RectNode)canvasObj.Node;

        var background = Node(root, "Background").SceneObject.AddComponent<VerticalGradient>();
        background.Top = Hex("#1A2146");
        background.Bottom = Hex("#0C1020");
        Fill(background.RectNode);
        var halo = _ui.Picture(root, "Halo", _art.Glow, new Color(0.36f, 0.45f, 1f, 0.18f));
        Place(halo.RectNode, s_centre, s_centre, s_centre, new Vector2(-120, 120), new Vector2(900, 700));

        BuildHeader(root);
        // Cards are 384 wide and start 424 apart, which leaves gaps of 40: 24 + 384 + 40 = 448,
        // then 872. The last one ends at 1256, so a canvas 1280 wide has a margin of 24 on both
        // sides.
        var controls = Column(root, "Controls", 24, "Controls", "按钮 · 开关 · 滑块 · 输入");
        BuildControls(controls);
        var middle = Column(root, "Story", 448, "Text & effects", "文字 · 粒子 · 声音");
        BuildStory(middle);
        var rooms = Column(root, "Rooms", 872, "Rooms", "200 张桌子 · 拖动或滚轮");
        BuildRooms(rooms);
    }

    private void BuildHeader(RectNode root)
    {
        var bar = Node(root, "Header");
        // With stretched anchors the size is added to the parent's, so -48 leaves 24 free on
        // either side. The bar spans 16 to 72 below the top edge, and Column starts its cards at
        // 92; move them together.
        Place(bar, s_topLeft, s_topRight, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-48, 56));
        var logo = _ui.Picture(bar, "Logo", _art.Circle, Accent);
        Place(logo.RectNode, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var mark = _ui.Label(logo.Node, "Mark", "P", 24, Color.White, TextAnchor.MiddleCenter, bold: true);
        Fill(mark.RectNode);
        var title = _ui.Label(bar, "Title", "PELMORA", 28, Ink, bold: true);
        // Title and subtitle are offset from the bar's middle line, one above and one below. Their
        // x of 54 and 56 clears the logo, which takes the first 40.
        Place(title.RectNode, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(54, 6), new Vector2(240, 34));
        var subtitle = _ui.Label(bar, "Subtitle", "UI showcase · 界面组件一览", 14, Muted);
        Place(subtitle.RectNode, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(56, -18), new Vector2(320, 20));

        Badge(bar, "Gems", "◆  326", Accent, 0);
        // The offset is the first badge's width of 160 plus a gap of 18. A wider badge needs a
        // larger offset here, since no layout group spaces them.
        Badge(bar, "Coins", "★  12,480", Gold, 178);
    }

    private void Badge(RectNode bar, string name, string caption, Color tint, float fromRight)
    {
        var pill = _ui.Pill(bar, name, new Color(tint.r, tint.g, tint.b, 0.16f));
        // Anchor and pivot both lie on the right edge, so fromRight is the distance from the bar's
        // right end to the badge's right end.
        Place(pill.RectNode, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-fromRight, 0), new Vector2(160, 40));
        var label = _ui.Label(pill.Node, "Value", caption, 18, tint, TextAnchor.MiddleCenter, bold: true);
        Fill(label.RectNode);
    }

    // One of the three cards under the header, with its heading; returns the body node.
    private RectNode Column(RectNode root, string name, float x, string heading, string caption)
    {
        var card = _ui.Panel(root, name, new Color(Surface.r, Surface.g, Surface.b, 0.94f));
        card.RaycastTarget = false;
        // Anchored to the left edge over the full height: the top is 92 below the canvas top, and
        // the height is the canvas height less 116, which leaves 116 - 92 = 24 free at the bottom.
        Place(card.RectNode, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -92), new Vector2(384, -116));
        var h = _ui.Label(card.Node, "Heading", heading, 22, Ink, TextAnchor.UpperLeft, bold: true);
        Place(h.RectNode, s_topLeft, s_topRight, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(-48, 30));
        var c = _ui.Label(card.Node, "Caption", caption, 13, Muted, TextAnchor.UpperLeft);
        Place(c.RectNode, s_topLeft, s_topRight, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(-48, 20));
        var body = Node(card.Node, "Body");
        // The insets are left, bottom, right, top. The caption ends 48 + 20 = 68 below the card's
        // top, so 84 leaves a gap of 16. The body is 384 - 48 = 336 wide, the width the sizes
        // further down work with.
        return Fill(body, 24, 20, 24, 84);
    }

    private void BuildControls(RectNode body)
    {
        // Children are stacked in the order they are created below, so moving a block of code
        // moves it on the screen.
        var stack = body.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 14;
        stack.ChildControlWidth = true;
        stack.ChildForceExpandWidth = true;

        var buttons = Row(body, "Buttons", 48);
        var play = _ui.Button(buttons, "Play", "Play", Accent, Color.White);
        play.OnClick.AddListener(() => Say("Play clicked · 开始游戏"));
        var shop = _ui.Button(buttons, "Shop", "Shop", Raised, Ink);
        shop.OnClick.AddListener(() => Say("Shop clicked · 商城"));
        var locked = _ui.Button(buttons, "Locked", "Locked", Raised, Muted);
        locked.Interactable = false;
        locked.OnClick.AddListener(() => Say("this never shows: the button is not interactable"));

        Caption(body, "Difficulty");
        var segments = _ui.Pill(body, "Difficulty", Raised);
        segments.RaycastTarget = false;
        Sized(segments.RectNode, 44);
        var group = segments.SceneObject.AddComponent<ToggleGroup>();
        var seg = segments.SceneObject.AddComponent<HorizontalLayoutGroup>();
        seg.Padding = new RectOffset(4, 4, 4, 4);
        seg.ChildControlWidth = seg.ChildControlHeight = seg.ChildForceExpandWidth = seg.ChildForceExpandHeight = true;
        foreach (var (label, on) in new[] { ("Easy", false), ("Normal", true), ("Hard", false) })
        {
            // The almost transparent pill is the click area of the whole segment. The knob and
            // label on top of it do not take raycasts, so a click on either counts for the
            // segment.
            var hit = _ui.Pill(segments.Node, label, new Color(1, 1, 1, 0.001f));
            var knob = _ui.Pill(hit.Node, "On", Accent);
            knob.RaycastTarget = false;
            Fill(knob.RectNode);
            var text = _ui.Label(hit.Node, "Label", label, 16, Ink, TextAnchor.MiddleCenter, bold: true);
            Fill(text.RectNode);
            var toggle = hit.SceneObject.AddComponent<Toggle>();
            toggle.Graphic = knob;
            toggle.TargetGraphic = hit;
            // The group makes the three segments exclusive, so the table above should mark one of
            // them as on.
            toggle.Group = group;
            toggle.IsOn = on;
            // Choosing another segment changes two toggles, the old one to off and the new one to
            // on. Reporting just the one turned on gives a single message. The loop variable is
            // new in each pass, so every listener keeps its own label.
            toggle.OnValueChanged.AddListener(v => { if (v) Say($"Difficulty: {label}"); });
        }

        var switches = Row(body, "Switches", 30);
        Check(switches, "Music", true);
        Check(switches, "Vibration", false);

        Caption(body, "Volume");
        var volume = SliderRow(body);
        // A second listener beside the one from SliderRow, which updates the number next to the
        // track.
        volume.OnValueChanged.AddListener(v => Say($"Volume {v:0}%"));

        Caption(body, "Nickname · 昵称");
        var field = _ui.Panel(body, "Nickname", Hex("#121830"));
        Sized(field.RectNode, 44);
        var outline = _ui.Panel(field.Node, "Outline", Line, outline: true);
        outline.RaycastTarget = false;
        Fill(outline.RectNode);
        var input = field.SceneObject.AddComponent<InputField>();
        input.TargetGraphic = field;
        input.CharacterLimit = 24;
        input.CaretColor = Accent;
        input.TextComponent = _ui.Label(field.Node, "Text", "", 17, Ink);
        // Text and placeholder share the same insets, so typed text begins where the hint stood.
        Fill(input.TextComponent.RectNode, 16, 0, 16, 0);
        var placeholder = _ui.Label(field.Node, "Placeholder", "Type your name… 输入名字", 17, Muted);
        Fill(placeholder.RectNode, 16, 0, 16, 0);
        input.Placeholder = placeholder;
        input.OnEndEdit.AddListener(s => Say(s.Length > 0 ? $"Hello, {s}!" : "Nickname cleared"));

        Caption(body, "Zoom");
        var zoomRow = Sized(Node(body, "ZoomRow"), 22);
        var zoomTrack = _ui.Pill(zoomRow, "Track", Raised);
        Place(zoomTrack.RectNode, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 12));
        var zoomArea = Fill(Node(zoomTrack.Node, "Sliding Area"));
        var zoomHandle = _ui.Pill(zoomArea, "Handle", Muted);
        Fill(zoomHandle.RectNode);
        var zoom = zoomTrack.SceneObject.AddComponent<Scrollbar>();
        zoom.HandleRect = zoomHandle.RectNode;
        zoom.TargetGraphic = zoomHandle;
        zoom.Size = 0.3f;
        zoom.NumberOfSteps = 5;
        zoom.Value = 0.5f;
        // Five steps give the values 0, 0.25, 0.5, 0.75 and 1, so the factor is NumberOfSteps - 1.
        // The starting value 0.5 becomes 2 + 1, step 3 of 5. Change both numbers together.
        zoom.OnValueChanged.AddListener(v => Say($"Zoom step {MathF.Round(v * 4) + 1} of 5"));

        var tip = _ui.Label(body, "Tip", "Drag or wheel the rooms, type a nickname, tap the gold button. 拖动列表、输入昵称、点击金色按钮。", 13, Muted, TextAnchor.LowerLeft);
        tip.LineSpacing = 1.3f;
        Sized(tip.RectNode, 54);
    }

    private RectNode Row(RectNode parent, string name, float height)
    {
        var row = Sized(Node(parent, name), height);
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.ChildControlWidth = h.ChildControlHeight = h.ChildForceExpandWidth = h.ChildForceExpandHeight = true;
        return row;
    }

    /// <summary>
    /// Gives a node its height inside a layout group through a LayoutElement. Each call adds a
    /// component, so call it once per node.
    /// </summary>
    private static RectNode Sized(RectNode r, float height)
    {
        r.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return r;
    }

    /// <summary>
    /// The text doubles as the node's name, so the body has two children called Difficulty, the
    /// caption and the pill. A lookup by that name would be ambiguous.
    /// </summary>
    private void Caption(RectNode parent, string text) => Sized(_ui.Label(parent, text, text, 14, Muted, TextAnchor.LowerLeft).RectNode, 16);

    private void Check(RectNode parent, string caption, bool on)
    {
        var hit = _ui.Picture(parent, caption, _art.Panel, new Color(1, 1, 1, 0.001f));
        // Picture switches raycasts off, so they are switched on again here. This nearly invisible
        // image makes the caption clickable as well as the box.
        hit.RaycastTarget = true;
        var box = _ui.Panel(hit.Node, "Box", Raised);
        box.RaycastTarget = false;
        Place(box.RectNode, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(28, 28));
        var fill = _ui.Panel(box.Node, "Fill", Accent);
        fill.RaycastTarget = false;
        Fill(fill.RectNode);
        var mark = _ui.Label(fill.Node, "Mark", "✓", 20, Color.White, TextAnchor.MiddleCenter, bold: true);
        Fill(mark.RectNode);
        var label = _ui.Label(hit.Node, "Label", caption, 17, Ink);
        Fill(label.RectNode, 40, 0, 0, 0);
        var toggle = hit.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = fill;
        toggle.TargetGraphic = box;
        toggle.IsOn = on;
        // The check mark sits on the fill; it follows the toggle too.
        mark.Enabled = on;
        // Toggle.Graphic holds a single graphic, the fill, so the mark on it has to be switched by
        // hand.
        toggle.OnValueChanged.AddListener(v => { mark.Enabled = v; Say($"{caption} {(v ? "on" : "off")}"); });
    }

    private Slider SliderRow(RectNode parent)
    {
        var row = Sized(Node(parent, "VolumeRow"), 28);
        var track = _ui.Pill(row, "Track", Raised);
        // The track gives up 64 of the row's width: 56 for the number at the right end and 8 as a
        // gap. In a row of 336 it is 272 wide.
        Place(track.RectNode, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(-64, 10));
        var fillArea = Fill(Node(track.Node, "Fill Area"));
        var fill = _ui.Pill(fillArea, "Fill", Accent);
        fill.RaycastTarget = false;
        Fill(fill.RectNode);
        var handleArea = Fill(Node(track.Node, "Handle Area"));
        var handle = _ui.Picture(handleArea, "Handle", _art.Circle, Color.White);
        Place(handle.RectNode, s_centre, s_centre, s_centre, Vector2.Zero, new Vector2(26, 26));
        var value = _ui.Label(row, "Value", "75%", 16, Ink, TextAnchor.MiddleRight, bold: true);
        Place(value.RectNode, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(56, 28));
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectNode;
        slider.HandleRect = handle.RectNode;
        slider.TargetGraphic = handle;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        // Must agree with the "75%" the label starts with, because the listener that rewrites the
        // label is added afterwards.
        slider.Value = 75;
        slider.OnValueChanged.AddListener(v => value.Content = $"{v:0}%");
        return slider;
    }

    private void BuildStory(RectNode body)
    {
        // The colour tag repeats the hex value of Gold by hand, so a change to Gold does not reach
        // it.
        var text = _ui.Label(body, "Story",
            "欢迎来到 Pelmora 大厅！Welcome to the hall — pick a room, invite friends and play. " +
            "每日签到 rewards refresh at <color=#FFC35C>00:00</color>, and 周末活动 doubles them. " +
            "中英文混排 wraps naturally at word and character boundaries.", 17, Ink, TextAnchor.UpperLeft);
        text.LineSpacing = 1.25f;
        Place(text.RectNode, s_topLeft, s_topRight, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 124));

        var stage = _ui.Panel(body, "Reward", Hex("#151B34"));
        stage.RaycastTarget = false;
        // This card is placed by fixed offsets, not by a layout group: text to 124, stage from 136
        // to 350, button from 366 to 418. The status bar takes the bottom 36, so the body must be
        // at least 454 high, a canvas of 674, or the two overlap.
        Place(stage.RectNode, s_topLeft, s_topRight, new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(0, 214));
        stage.SceneObject.AddComponent<RectMask2D>();    // sparkles stay inside the card
        var glow = _ui.Picture(stage.Node, "Glow", _art.Glow, new Color(1f, 0.76f, 0.36f, 0.55f));
        Place(glow.RectNode, s_centre, s_centre, s_centre, new Vector2(0, 10), new Vector2(220, 220));
        var fx = Node(stage.Node, "Sparkles");
        Place(fx, s_centre, s_centre, s_centre, new Vector2(0, -6), Vector2.Zero);
        var particles = fx.SceneObject.AddComponent<ParticleSystem>();
        particles.Sprite = _art.Sparkle;
        // At 30 a second and a lifetime of 1.8 seconds, about 54 sparkles are alive at once. They
        // shrink from 30 to 9 and fade to alpha 0, so they don't vanish abruptly.
        particles.EmissionRate = 30;
        particles.StartLifetime = 1.8f;
        particles.StartSpeed = 70;
        particles.StartSize = 30;
        particles.EndSizeMultiplier = 0.3f;
        particles.Spread = 140;
        particles.Gravity = new Vector2(0, -18);
        particles.StartColor = new Color(1f, 0.86f, 0.5f, 1);
        particles.EndColor = new Color(1f, 0.55f, 0.3f, 0);
        particles.Seed = 7;
        var chest = _ui.Picture(stage.Node, "Chest", _art.Circle, Gold);
        Place(chest.RectNode, s_centre, s_centre, s_centre, new Vector2(0, 4), new Vector2(64, 64));
        var star = _ui.Label(chest.Node, "Star", "★", 34, Hex("#5A3A00"), TextAnchor.MiddleCenter, bold: true);
        Fill(star.RectNode);
        var claim = _ui.Label(stage.Node, "Claim", "Daily reward · 每日奖励", 15, Gold, TextAnchor.LowerCenter, bold: true);
        Place(claim.RectNode, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(0, 22));

        var sound = _ui.Button(body, "Sound", "♪  Play sound · 播放音效", Gold, Hex("#3A2600"));
        Place((RectNode)sound.Node, s_topLeft, s_topRight, new Vector2(0.5f, 1), new Vector2(0, -366), new Vector2(0, 52));
        var source = sound.SceneObject.AddComponent<AudioSource>();
        sound.OnClick.AddListener(() =>
        {
            source.PlayOneShot(_art.Chime, 0.8f);
            // A burst on top of the steady emission, which goes on unchanged.
            particles.Emit(24);
            Say("Chime played · 叮");
        });

        var statusBg = _ui.Pill(body, "StatusBar", new Color(1, 1, 1, 0.05f));
        statusBg.RaycastTarget = false;
        Place(statusBg.RectNode, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 36));
        _status = _ui.Label(statusBg.Node, "Status", "Tap anything · 点点看", 14, Muted, TextAnchor.MiddleCenter);
        Fill(_status.RectNode, 12, 0, 12, 0);
    }

    private void BuildRooms(RectNode body)
    {
        var view = Node(body, "Scroll View");
        Fill(view, 0, 0, 14, 0);
        var viewport = view.SceneObject.AddComponent<Image>();
        // Rows do not take raycasts, so this almost transparent image is what catches drags and
        // the wheel between the Join buttons.
        viewport.Color = new Color(0, 0, 0, 0.001f);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Node(view, "Content");
        Place(content, s_topLeft, s_topRight, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 8;
        list.ChildControlWidth = list.ChildForceExpandWidth = true;
        // The content starts with height 0 and is sized from its rows: 200 rows of 60 and 199 gaps
        // of 8 make 13,592. The pivot at the top makes it grow downward.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        string[] games = { "斗地主", "麻将", "德州扑克", "象棋", "跑得快", "Blackjack", "Poker", "五子棋" };
        // Numbering starts at 1, so room 1 gets the second game and room 8 the first. All rows are
        // created at once, none are reused while scrolling, so a larger count makes the build
        // slower.
        for (int i = 1; i <= 200; i++) RoomRow(content, i, games[i % games.Length]);

        // A child of the body and not of the view, whose mask would clip it. It is 6 wide within
        // the 14 the view leaves free on the right.
        var bar = _ui.Pill(body, "Scrollbar", Raised);
        Place(bar.RectNode, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(6, 0));
        var handle = _ui.Pill(bar.Node, "Handle", Muted);
        Fill(handle.RectNode);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle.RectNode;
        scrollbar.TargetGraphic = handle;
        scrollbar.Direction = ScrollbarDirection.BottomToTop;

        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = scrollbar;
    }

    /// <summary>
    /// Everything shown is derived from n by remainders, so the list is the same in each run. Room
    /// 7 has an Accent avatar (7 % 3 = 1), 4/4 players (7 % 4 + 1) and a stake of 300 ((7 % 5 + 1)
    /// * 100), and is therefore full.
    /// </summary>
    private void RoomRow(RectNode content, int n, string game)
    {
        var row = _ui.Panel(content, $"Room {n:000}", n % 2 == 0 ? Raised : new Color(Raised.r, Raised.g, Raised.b, 0.6f));
        row.RaycastTarget = false;
        Sized(row.RectNode, 60);
        var hue = n % 3 == 0 ? Gold : n % 3 == 1 ? Accent : Hex("#4FD1A5");
        var avatar = _ui.Picture(row.Node, "Avatar", _art.Circle, hue);
        Place(avatar.RectNode, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(38, 38));
        var num = _ui.Label(avatar.Node, "No", n.ToString(), 14, Hex("#10162C"), TextAnchor.MiddleCenter, bold: true);
        Fill(num.RectNode);
        var title = _ui.Label(row.Node, "Title", $"Room {n:000} · {game}", 16, Ink, bold: true);
        // Starts at 62, past the avatar that ends at 50, and ends 88 before the row's right edge.
        // The Join button takes the last 84, which leaves a gap of 4.
        Place(title.RectNode, s_topLeft, s_topRight, new Vector2(0, 1), new Vector2(62, -9), new Vector2(-150, 22));
        var sub = _ui.Label(row.Node, "Info", $"{n % 4 + 1}/4 players · 底分 {(n % 5 + 1) * 100}", 13, Muted);
        Place(sub.RectNode, s_topLeft, s_topRight, new Vector2(0, 1), new Vector2(62, -33), new Vector2(-150, 18));
        // A full room cannot be joined, in every row alike.
        bool full = n % 4 + 1 == 4;
        var join = _ui.Button(row.Node, "Join", full ? "Full" : "Join", full ? Raised : Accent, Color.White);
        join.Interactable = !full;
        // UiKit.Button sets its caption at 18; this smaller size suits a button 72 wide. The
        // lookup relies on that builder adding a Text child.
        join.GetComponentInChildren<Text>()!.FontSize = 15;
        Place((RectNode)join.Node, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(72, 34));
        // Full rooms get the listener too; Interactable is what keeps them from being joined.
        join.OnClick.AddListener(() => Say($"Joining room {n:000} · {game}"));
    }

    private void Say(string message)
    {
        _status.Content = message;
        // The label starts in Muted as a hint; the first message turns it to Ink, and it stays so.
        _status.Color = Ink;
    }
}

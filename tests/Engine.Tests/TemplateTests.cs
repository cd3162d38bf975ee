/*
 * Builds objects from JSON templates and scenes, or by copying live objects, and checks field
 * values, references and error messages. Panel and LateSource are the components being filled;
 * Panel's Awake writes to the static Woke list, which shows what was already set when it woke. Art
 * packs the shared JSON and its assets into an in-memory bundle that tests load from by name. The
 * failure tests also check what must stay untouched: the current scene, the list of root objects
 * and the fields that could be copied.
 */
namespace Engine.Tests;

/// <summary>
/// The JSON gives a value by its member name, as in "Angry".
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>
/// A plain class, not a component: the JSON fills it from a nested object, with "points" setting
/// Points.
/// </summary>
public class ScoreData
{
    public int Points;
    public string Label = "";
}

/// <summary>A component with one field of every kind a file can set.</summary>
public class Panel : Behaviour
{
    /// <summary>
    /// Static because Awake runs inside Instantiate, before the test has the new object; the test
    /// class replaces the list for each test.
    /// </summary>
    public static List<string> Woke = new();
    public int Count;
    public float Speed;
    public string Title = "";
    public bool Flag;
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint = Color.White;
    public List<int> Numbers = new();
    public ScoreData? Score;
    /// <summary>
    /// Target, Buddy and Anchor take the same form of reference in JSON; the field's type decides
    /// whether it yields the object, its component or its node.
    /// </summary>
    public SceneObject? Target;
    public Panel? Buddy;
    public PlacementNode? Anchor;
    public Sprite? Icon;
    public TextAsset? Notes;
    [SceneField] private int _secret = 0;   // set by templates, through reflection
    /// <summary>
    /// Lets a test read the private field back without reflection.
    /// </summary>
    public int Secret => _secret;

    /// <summary>
    /// Writes the values as they are at wake time: "Root:Child:3" is possible only if the reference
    /// and the count were set before.
    /// </summary>
    protected override void Awake() => Woke.Add($"{SceneObject.Name}:{Target?.Name}:{Count}");
}

/// <summary>A component whose one field cannot be read until it has been given a value.</summary>
public class LateSource : Behaviour
{
    private string? _source;
    /// <summary>
    /// Throws until something is assigned, so copying an untouched LateSource meets a failing read.
    /// </summary>
    public string Source { get => _source ?? throw new InvalidOperationException("no source yet"); set => _source = value; }
    /// <summary>
    /// An ordinary field beside the failing one, to show that copying carries on past it.
    /// </summary>
    public int Kept;
}

public class TemplateTests : EngineTest
{
    // Panel is not registered: names of components in assemblies built on the engine are found on first use.
    public TemplateTests() => Panel.Woke = new List<string>();

    /// <summary>
    /// Keys are the field names with a small first letter, and a reference is a path starting at
    /// the template's root. The child names its component in full while the root uses the short
    /// name, so both forms are covered. The child is inactive and its Panel disabled.
    /// </summary>
    private const string PanelJson = """
    {
      "name": "Root", "layer": "UI", "tag": "Menu",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-10, -10] },
      "components": [
        { "type": "Panel", "count": 3, "speed": 1.5, "title": "你好", "flag": true, "mood": "Angry",
          "offset": [1, 2, 3], "tint": "#FF000080", "numbers": [1, 2, 3], "score": { "points": 7, "label": "x" },
          "target": { "ref": "Root/Child" }, "buddy": { "ref": "Root/Child" }, "anchor": { "ref": "Root" },
          "icon": { "asset": "bg", "bundle": "art" }, "notes": "notes", "_secret": 42 }
      ],
      "children": [
        { "name": "Child", "active": false, "position": [5, 6, 0], "rotation": [0, 0, 90],
          "components": [ { "type": "Engine.Tests.Panel", "enabled": false, "count": 9 } ] }
      ]
    }
    """;

    /// <summary>
    /// The bundle's name must stay "art", because the icon in PanelJson asks for that bundle. In
    /// the scene, "lanch" refers to "Main", which comes later in the file and is inactive, so
    /// references have to resolve regardless of order and active state.
    /// </summary>
    private AssetBundle Art() => AssetBundle.LoadFromMemory(Fixtures.Bundle("art",
        ("bg.png", Fixtures.Image(2, 2)),
        ("notes.txt", Fixtures.Utf8("n")),
        ("menu.prefab", Fixtures.Utf8(PanelJson)),
        ("lobby.scene", Fixtures.Utf8("""
            { "name": "lobby", "objects": [
              { "name": "lanch", "components": [ { "type": "Panel", "target": { "ref": "Main" } } ] },
              { "name": "Main", "active": false }
            ] }
            """))))!;

    [Fact]
    public void A_template_instantiates_fresh_objects_with_every_field_set_before_they_wake()
    {
        var art = Art();
        var template = art.LoadAsset<Template>("menu")!;
        var parent = new SceneObject("parent", rectNode: true);
        ((RectNode)parent.Node).SizeDelta = new Vector2(200, 100);

        var a = template.Instantiate(parent.Node);
        // The second way to instantiate, without a parent; both must give separate objects.
        var b = EngineObject.Instantiate(template);
        Assert.NotSame(a, b);
        // One entry per root: the child's Panel, with count 9, is missing because its object is
        // inactive and has not woken.
        Assert.Equal(new[] { "Root:Child:3", "Root:Child:3" }, Panel.Woke);

        var p = a.GetComponent<Panel>()!;
        var child = a.Node.Find("Child")!.SceneObject;
        Assert.Equal((3, 1.5f, "你好", true, Mood.Angry), (p.Count, p.Speed, p.Title, p.Flag, p.Mood));
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        // The last two hex digits are alpha: 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), p.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, p.Numbers);
        Assert.Equal((7, "x"), (p.Score!.Points, p.Score.Label));
        // The path must lead to this instance's own child, not to the template or to the other
        // copy.
        Assert.Same(child, p.Target);
        Assert.Same(child.GetComponent<Panel>(), p.Buddy);
        Assert.Same(a.Node, p.Anchor);
        // Assets are shared: loading the sprite again gives the very object the field holds.
        Assert.Same(art.LoadAsset<Sprite>("bg"), p.Icon);
        Assert.Equal("n", p.Notes!.Text);
        Assert.Equal(42, p.Secret);

        Assert.Equal(("Root", 5, "Menu"), (a.Name, a.Layer, a.Tag));
        Assert.Same(parent.Node, a.Node.Parent);
        // The root's anchors stretch over the parent's 200 × 100 and sizeDelta takes 10 off each
        // side length, leaving 190 × 90.
        Assert.Equal(new Vector2(190, 90), ((RectNode)a.Node).Size);
        Assert.False(child.ActiveSelf);
        Assert.False(child.GetComponent<Panel>()!.Enabled);
        Assert.Equal(new Vector3(5, 6, 0), child.Node.LocalPosition);
        Assert.Equal(90, child.Node.LocalEulerAngles.z, 3);
        Assert.NotSame(b.Node.Find("Child"), child.Node);
    }

    [Fact]
    public void Instantiating_a_live_object_copies_fields_and_redirects_inner_references()
    {
        var original = Art().LoadAsset<Template>("menu")!.Instantiate();
        // Changes the live object after it was built, so a copy that went back to the template
        // would lack the 4.
        original.GetComponent<Panel>()!.Numbers.Add(4);
        // Drops the original's entry, so what follows comes from the copy alone.
        Panel.Woke.Clear();

        var copy = EngineObject.Instantiate(original);
        var p = copy.GetComponent<Panel>()!;
        var copyChild = copy.Node.Find("Child")!.SceneObject;
        Assert.Equal(new[] { "Root:Child:3" }, Panel.Woke);
        // References into the copied tree move to the copy's own objects, while the icon, an asset
        // outside the tree, stays shared.
        Assert.Same(copyChild, p.Target);
        Assert.Same(copy.Node, p.Anchor);
        Assert.Equal(new[] { 1, 2, 3, 4 }, p.Numbers);
        // The list is a new one with equal contents, so later changes to one object do not reach
        // the other.
        Assert.NotSame(original.GetComponent<Panel>()!.Numbers, p.Numbers);
        Assert.Same(original.GetComponent<Panel>()!.Icon, p.Icon);
        Assert.Equal(42, p.Secret);
        Assert.False(copyChild.ActiveSelf);

        // Given a component, Instantiate copies the object it sits on and returns the matching
        // component of the copy.
        var viaComponent = EngineObject.Instantiate(original.GetComponent<Panel>()!);
        Assert.NotSame(original, viaComponent.SceneObject);
    }

    [Fact]
    public void A_scene_loads_from_a_bundle_replacing_the_active_one_at_once_or_later()
    {
        // The returned bundle is not needed: loading it is enough for its scene to be found by
        // name.
        Art();
        var survivor = new SceneObject("keeper");
        EngineObject.SurviveSceneLoads(survivor);
        var old = new SceneObject("old");

        SceneLoader.Load("lobby");
        Assert.Equal("lobby", SceneLoader.ActiveScene.Name);
        // The variable still holds a reference; it is EngineObject's own == that reports a
        // destroyed object as null, so Assert.Null would not do here.
        Assert.True(old == null);
        Assert.True(survivor != null);
        var main = SceneObject.Find("lanch")!.GetComponent<Panel>()!.Target!;
        Assert.Equal("Main", main.Name);
        Assert.False(main.ActiveSelf);

        var op = SceneLoader.LoadAsync("lobby");
        // Asking for the load changes nothing yet: the old scene stays active until frames run.
        Assert.Same(main.Scene, SceneLoader.ActiveScene);
        Assert.True(Loop.StepUntil(() => op.IsDone));
        Assert.True(main == null);
        Assert.NotNull(SceneObject.Find("lanch"));
    }

    /// <summary>
    /// Each message leads from the outside in: the file, the path of the node, the component and
    /// field, then the problem. For a child the path is "A/B". The last row is cut off mid-object,
    /// so no node can be named.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "name": "A", "components": [ { "type": "Nope" } ] }""", "ui/bad.prefab: A: Nope: unknown component type 'Nope'" },
        { """{ "name": "A", "components": [ { "type": "Panel", "count": "three" } ] }""", "ui/bad.prefab: A: Panel.count: expected a number" },
        { """{ "name": "A", "components": [ { "type": "Panel", "nothing": 1 } ] }""", "ui/bad.prefab: A: Panel.nothing: Panel has no field \"nothing\"" },
        { """{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Panel", "offset": [1] } ] } ] }""", "ui/bad.prefab: A/B: Panel.offset: expected an array of 2 to 3 numbers" },
        { """{ "name": "A", "components": [ { "type": "Panel", "target": { "ref": "A/Gone" } } ] }""", "ui/bad.prefab: A: Panel.target: reference \"A/Gone\" names no object of this file" },
        { """{ "name": "A", "layer": "NoSuchLayer" }""", "ui/bad.prefab: A: layer \"NoSuchLayer\" is neither a layer name nor a number from 0 to 31" },
        { """{ "name": "A", "colour": 1 }""", "ui/bad.prefab: A: unknown node property \"colour\"" },
        { """{ "name": "A", """, "ui/bad.prefab: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_a_clear_error_naming_file_and_field_and_builds_nothing(string json, string message)
    {
        // Parsing and building sit in one lambda, so the error may come from either stage.
        var error = Assert.Throws<SceneFormatException>(() => Template.FromJson("ui/bad.prefab", json).Instantiate());
        // Compares the beginning only, leaving room for further detail after the message.
        Assert.StartsWith(message, error.Message);
        // A failure leaves no half-built object behind, and no component has woken.
        Assert.Empty(SceneLoader.ActiveScene.RootObjects);
        Assert.Empty(Panel.Woke);
    }

    [Fact]
    public void A_scene_naming_an_unknown_component_is_refused_before_the_current_scene_goes()
    {
        AssetBundle.LoadFromMemory(Fixtures.Bundle("s", ("broken.scene", Fixtures.Utf8("""{ "objects": [ { "name": "A", "components": [ { "type": "Ghost" } ] } ] }"""))));
        var current = new SceneObject("current");
        var error = Assert.Throws<SceneFormatException>(() => SceneLoader.Load("broken"));
        // The path is made from the bundle's name and the file's name within it.
        Assert.Equal("assets/build/s/broken.scene: A: Ghost: unknown component type 'Ghost'", error.Message);
        Assert.True(current != null);
        // The asynchronous form fails at the call itself, not later through its operation.
        Assert.Throws<SceneFormatException>(() => SceneLoader.LoadAsync("broken"));
    }

    [Fact]
    public void A_bad_file_inside_a_bundle_loads_as_nothing_with_an_error_entry()
    {
        var log = CaptureLog();
        // The bundle itself loads despite its contents. Both files are valid JSON of the wrong
        // shape: an array where a node is expected, and a number where a list of nodes is.
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle("b", ("broken.prefab", Fixtures.Utf8("[1,2]")), ("s.scene", Fixtures.Utf8("{\"objects\": 3}"))))!;
        // Here a malformed file gives null and a log entry, unlike Template.FromJson, whose caller
        // gets the exception.
        Assert.Null(bundle.LoadAsset<Template>("broken"));
        Assert.Null(bundle.LoadAsset<SceneAsset>("s"));
        Assert.Contains(log, e => e.Text == "SCENE file-malformed: assets/build/b/broken.prefab: a template is one JSON object (a node)");
        Assert.Contains(log, e => e.Text == "SCENE file-malformed: assets/build/b/s.scene: objects: expected an array of nodes");
    }

    [Fact]
    public void A_copy_whose_field_cannot_be_read_says_which_and_why_and_copies_the_rest()
    {
        var original = new SceneObject("lazy");
        // Source is left unset on purpose, so reading it during the copy throws.
        original.AddComponent<LateSource>().Kept = 3;
        var log = CaptureLog();

        var copy = EngineObject.Instantiate(original);
        Assert.Equal(3, copy.GetComponent<LateSource>()!.Kept);
        // Exactly one entry: the field that copied well is not mentioned.
        var warning = Assert.Single(log);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Equal("INSTANTIATE copy-incomplete: the copy of 'lazy' lacks LateSource.Source on 'lazy' (reading it threw InvalidOperationException: no source yet)", warning.Text);
    }

    [Fact]
    public void An_assembly_whose_types_cannot_be_read_is_named_once_when_a_name_is_looked_up()
    {
        // Supplies an assembly with a component whose base type is in an assembly that cannot be
        // found.
        var broken = Fixtures.ComponentAssemblyWithMissingBase(DataDir);
        var log = CaptureLog();
        Assert.Null(ComponentTypes.Find("NoSuchComponent"));
        // A second failed lookup must not repeat the warning, which the single entry below
        // confirms.
        Assert.Null(ComponentTypes.Find("NorThisOne"));
        var warning = Assert.Single(log);
        Assert.Equal(LogType.Warning, warning.Type);
        // Checks the fixed beginning, then looks for the missing assembly's name anywhere in the
        // text, so the wording of the reason may vary.
        Assert.StartsWith($"COMPONENTS types-unreadable: cannot read the types of {broken.GetName().Name} (", warning.Text);
        Assert.Contains(Fixtures.MissingAssemblyName, warning.Text);
    }
}

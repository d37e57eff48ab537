/*
 * Tests how scenes are described in JSON, loaded, unloaded and copied. AddSceneSource registers a
 * text under a name, and Load or LoadInBackground turns it into objects whose component fields are
 * filled by name. Holder has one field for each kind of value the loader must handle, and both the
 * loading and the copying tests read it back. Errors in the content go to engine.Errors and are
 * checked there. The background calls finish only when a later frame runs.
 */
using Engine;

namespace EngineTests;

/// <summary>
/// The field names are part of the scene format: they must match the keys under "fields" in the
/// scene text, so renaming one means changing that text too.
/// </summary>
public class Holder : Behaviour
{
    public string title = "";
    public int count;
    public Color tint;
    public Vector3 offset;
    public SceneObject? target;
    public Holder? peer;
    public List<Row> rows = new();
    public TextAlignment align;
#pragma warning disable CS0649 // set by scene files
    /// <summary>
    /// The attribute lets scene files set a private field; Secret exists so that tests can read it.
    /// </summary>
    [SceneField] int secret;
#pragma warning restore CS0649
    public int Secret => secret;

    [Serializable]
    public class Row { public string name = ""; public SceneObject? obj; }
}

public class SceneTests : IDisposable
{
    readonly TestEngine engine = new();
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// "ref" values point at the "id" of an object in the same text. B is declared after A's
    /// components refer to it, so references can only be resolved once the objects exist.
    /// </summary>
    const string Scene = """
    { "objects": [
      { "id": "a", "name": "A", "position": [1, 2, 3],
        "components": [ { "type": "Holder", "id": "ha", "fields": {
            "title": "你好", "count": 7, "tint": "#FF8000", "offset": { "x": 1, "z": 2 },
            "target": { "ref": "b" }, "peer": { "ref": "b" }, "align": "UpperLeft", "secret": 9,
            "rows": [ { "name": "one", "obj": { "ref": "a" } }, { "name": "two" } ] } } ],
        "children": [ { "id": "b", "name": "B", "active": false, "components": [ { "type": "Holder" } ] } ] }
    ] }
    """;

    [Fact]
    public void A_scene_file_sets_fields_values_and_references()
    {
        Scenes.AddSceneSource("S", Scene);
        var scene = Scenes.Load("S")!;
        var a = SceneObject.Find("A")!;
        var h = a.GetComponent<Holder>()!;
        Assert.Equal("你好", h.title);
        Assert.Equal(7, h.count);
        Assert.Equal(Color.FromHex("#FF8000"), h.tint);
        // The text gives no "y" for the offset, and a part left out reads as 0.
        Assert.Equal(new Vector3(1, 0, 2), h.offset);
        Assert.Equal("B", h.target!.Name);
        // The same reference "b" fills both fields: a SceneObject field gets the object itself, a
        // Holder field gets the Holder on that object.
        Assert.Same(h.target.GetComponent<Holder>(), h.peer);
        Assert.Equal(TextAlignment.UpperLeft, h.align);
        Assert.Equal(9, h.Secret);
        Assert.Equal(["one", "two"], h.rows.Select(r => r.name));
        Assert.Same(a, h.rows[0].obj);
        // B is inactive, so Find wouldn't return it; it is reached through the reference.
        Assert.False(h.target.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Same(scene, Scenes.Active);
    }

    [Fact]
    public void Scene_fields_are_in_place_before_creation_callbacks_run()
    {
        Scenes.AddSceneSource("S", """{ "objects": [ { "name": "x", "components": [ { "type": "Checks", "fields": { "value": 5 } } ] } ] }""");
        Scenes.Load("S");
        Assert.Equal(5, Checks.SeenInAwake);
    }

    /// <summary>
    /// Awake copies the value into a static field, so the test can read it without finding the
    /// component. If fields were filled after Awake, it would see 0 in place of 5.
    /// </summary>
    public class Checks : Behaviour { public static int SeenInAwake; public int value; void Awake() => SeenInAwake = value; }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "NoSuchType" } ] } ] }""", "unknown component type")]
    [InlineData("""{ "objects": [ { "name": "x", "components": [ { "type": "Holder", "fields": { "target": { "ref": "nope" } } } ] } ] }""", "no object or component has the id")]
    [InlineData("""{ "objects": [ { "name": "x" """, "malformed")]
    public void Bad_scene_content_is_logged_not_thrown(string json, string expected)
    {
        Scenes.AddSceneSource("Bad", json);
        // Even malformed text gives a scene object back, with the problem only logged.
        Assert.NotNull(Scenes.Load("Bad"));
        Assert.Contains(engine.Errors, e => e.Contains(expected));
    }

    [Fact]
    public void Build_list_file_gives_indices_and_a_missing_scene_is_an_error()
    {
        Directory.CreateDirectory(Path.Combine(engine.Packaged, "scenes"));
        File.WriteAllText(Path.Combine(engine.Packaged, "scenes", "build.json"), """{ "scenes": ["First", "Second"] }""");
        File.WriteAllText(Path.Combine(engine.Packaged, "scenes", "Second.json"), """{ "objects": [ { "name": "s" } ] }""");
        engine.Start();   // the build list is read at start
        // The index is the position in the build list, counted from 0, so "Second" is 1.
        Assert.Equal(1, Scenes.BuildIndexOf("Second"));
        Assert.Equal(1, Scenes.Load(1)!.BuildIndex);
        // "First" is in the build list but has no scene file, so the load returns null and logs an
        // error.
        Assert.Null(Scenes.Load("First"));
        Assert.Contains(engine.Errors, l => l.Contains("Scene 'First' couldn't be loaded"));
    }

    [Fact]
    public void Single_load_replaces_scenes_but_kept_objects_survive()
    {
        Scenes.AddSceneSource("One", """{ "objects": [ { "name": "one" }, { "name": "keeper" } ] }""");
        Scenes.AddSceneSource("Two", """{ "objects": [ { "name": "two" } ] }""");
        Scenes.Load("One");
        var keeper = SceneObject.Find("keeper")!;
        // Must be called before the next load, which destroys the objects of the scene it
        // replaces.
        SceneObject.KeepAcrossLoads(keeper);
        var one = SceneObject.Find("one")!;
        Scenes.Load("Two");
        Assert.False(one);
        Assert.True(keeper);
        Assert.Same(keeper, SceneObject.Find("keeper"));
        // The kept object outlives its scene without keeping that scene in the count.
        Assert.Equal(1, Scenes.LoadedCount);
    }

    [Fact]
    public void Background_load_and_unload_complete_on_a_later_frame()
    {
        Scenes.AddSceneSource("Base", """{ "objects": [ { "name": "base" } ] }""");
        Scenes.AddSceneSource("Extra", """{ "objects": [ { "name": "extra" } ] }""");
        Scenes.Load("Base");
        var completions = 0;
        var load = Scenes.LoadInBackground("Extra", SceneLoadMode.Additive)!;
        load.Completed += _ => completions++;
        // Nothing is created when the call returns; the objects and the Completed handler have to
        // wait for a frame.
        Assert.Null(SceneObject.Find("extra"));
        GameLoop.Step(0.02);
        Assert.Equal(1, completions);
        Assert.NotNull(SceneObject.Find("extra"));
        load.Completed += _ => completions++;   // added after completion: runs at once
        Assert.Equal(2, completions);

        // Index 0 is Base, which was loaded first. Two scenes are loaded, so the unload isn't
        // refused.
        var unload = Scenes.UnloadInBackground(0)!;
        GameLoop.Step(0.02);
        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.Find("base"));
        // Base was the active scene; once it is gone, the remaining one takes its place.
        Assert.Equal("Extra", Scenes.Active!.Name);
    }

    [Fact]
    public void Unloading_the_last_scene_is_refused_with_an_error()
    {
        Scenes.AddSceneSource("Only", """{ "objects": [ { "name": "o" } ] }""");
        Scenes.Load("Only");
        Assert.Null(Scenes.UnloadInBackground(0));
        Assert.Contains(engine.Errors, e => e.Contains("last loaded scene"));
        Assert.NotNull(SceneObject.Find("o"));
    }

    [Fact]
    public void A_copy_has_its_own_children_and_references_point_into_the_copy()
    {
        Scenes.AddSceneSource("S", Scene);
        Scenes.Load("S");
        var a = SceneObject.Find("A")!;
        var copy = EngineObject.Instantiate(a);
        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(a, copy);
        // A's reference to its child B must lead to the copy's own child, not back to the original
        // B.
        Assert.Same(copy.Transform.GetChild(0).Owner, h.target);
        Assert.Same(copy, h.rows[0].obj);
        // The list is copied as well, so changing rows on the copy leaves the original's rows
        // alone.
        Assert.NotSame(a.GetComponent<Holder>()!.rows, h.rows);
        Assert.Equal(9, h.Secret);
    }
}

/*
 * Builds scenes from JSON written to a temporary content folder and checks the resulting objects,
 * or the error text when the JSON is wrong. Each test writes its files with Write, then goes
 * through JsonSceneLoader.Load, SceneContent.Read and Build, or the Prepare and Build steps of a
 * Scene. LoaderProbe is the measuring tool: its fields show what was loaded, and its values noted
 * in Awake show what was in place at that moment. Several tests build the same scene twice and
 * compare the number of objects created, which tells a whole build from one that leaves inactive
 * parts for later.
 */
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.Serialization;

namespace Tidrel.Game.Tests.Serialization;

public sealed class SceneContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives each test
    /// its own content folder and no file of one test is seen by another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidrel-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The host has its own data folder, apart from the content folder. The record that tells later
    /// runs about earlier builds lies there, so it too starts out new in each test.
    /// </summary>
    private readonly HeadlessHost host = new(new HostOptions { DataPath = HeadlessHost.TempDataPath() });

    public SceneContentTests()
    {
        Directory.CreateDirectory(root);
        // The scenes name LoaderProbe by its bare type name, and that type lives in this test
        // assembly, so the assembly is registered before any scene is read.
        ComponentTypes.Register(typeof(LoaderProbe).Assembly);
    }

    public void Dispose()
    {
        // The host goes first, while the content folder still exists; only then is the folder
        // deleted with all that the test wrote.
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void Write(string file, string json)
    {
        // The file name may contain subfolders, which are created as needed. An existing file is
        // overwritten, which the tests use to change a scene between two reads or builds.
        var path = Path.Combine(root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    [Fact]
    public void Objects_get_their_components_fields_and_references_before_they_wake_up()
    {
        Write("scene.json", """
        {
          // comments and trailing commas are fine
          "objects": [
            { "name": "A", "id": "a", "tag": "Object", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [
                { "type": "LoaderProbe", "count": 7, "speed": 1.5, "flag": true, "text": "hi", "offset": [1, 0, -1],
                  "tint": "#FF000080", "mode": "Fast", "words": ["x", "y"], "numbers": [3, 4], "hidden": 9,
                  "record": { "label": "r", "values": [1, 2], "target": "@b" },
                  "records": [ { "label": "q", "target": "@/A/Child" } ],
                  "other": "@b", "part": "@./Child", "peer": "@b", "parts": ["@./Child", "@/B"] },
              ],
              "children": [ { "name": "Child", "active": false } ] },
            { "name": "B", "id": "b", "components": [ { "type": "LoaderProbe", "part": "@../A/Child" } ] },
          ]
        }
        """);

        var built = JsonSceneLoader.Load(root, "scene.json");

        Assert.Equal(new[] { "A", "B" }, built.Select(g => g.name));
        var a = built[0];
        var b = built[1];
        var probe = a.GetComponent<LoaderProbe>()!;
        Assert.Equal("Object", a.tag);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        // The angle is compared to three decimals, since the rotation read back need not be
        // exactly 90.
        Assert.Equal(90f, a.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), a.transform.localScale);
        Assert.Equal((7, 1.5f, true, "hi"), (probe.count, probe.speed, probe.flag, probe.text));
        Assert.Equal(new Vector3(1, 0, -1), probe.offset);
        // The last two digits of #FF000080 are the alpha: hexadecimal 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal(ProbeMode.Fast, probe.mode);
        Assert.Equal(new[] { "x", "y" }, probe.words);
        Assert.Equal(new[] { 3, 4 }, probe.numbers);
        // The field is private and starts at -1, so 9 shows that a field marked SerializeField is
        // written like a public one.
        Assert.Equal(9, probe.Hidden);
        Assert.Equal("r", probe.record!.label);
        Assert.Equal(new[] { 1, 2 }, probe.record.values);
        Assert.Same(b, probe.record.target);
        Assert.Same(a.transform.Find("Child")!.gameObject, probe.records[0].target);
        Assert.Same(b, probe.other);
        Assert.Same(b.GetComponent<LoaderProbe>(), probe.peer);
        Assert.Equal(new[] { a.transform.Find("Child"), b.transform }, probe.parts);
        // B stands at the top level, so ".." from it leads to the level where A is found.
        Assert.Same(a.transform.Find("Child"), b.GetComponent<LoaderProbe>()!.part);
        // Everything was in place when the component woke up.
        Assert.Equal(7, probe.countAtAwake);
        // B comes after A in the file, yet A's probe already held it in Awake. Waking each object
        // as soon as it is created would break this.
        Assert.Same(b, probe.otherAtAwake);
        Assert.True(a.activeInHierarchy);
        Assert.False(a.transform.Find("Child")!.gameObject.activeSelf);
    }

    [Fact]
    public void Templates_give_their_components_and_children_and_the_using_object_overrides_them()
    {
        // Fancy builds on Base and names the same component type again, giving only the speed. The
        // count of 1 must therefore come through from Base.
        Write("parts.json", """
        { "templates": {
            "Base":  { "components": [ { "type": "LoaderProbe", "count": 1, "speed": 2, "part": "@~/Inner" } ],
                       "children": [ { "name": "Inner" } ] },
            "Fancy": { "use": "Base", "tag": "Fancy", "components": [ { "type": "LoaderProbe", "speed": 5 } ] } } }
        """);
        // The first object has no name of its own and takes that of its template, Fancy. The
        // second uses Base directly and shows that Fancy's changes stay out of Base.
        Write("scene.json", """
        { "include": ["parts.json"],
          "objects": [
            { "use": "Fancy", "components": [ { "type": "LoaderProbe", "count": 3 }, { "type": "BoxCollider" } ],
              "children": [ { "name": "Extra" } ] },
            { "name": "Plain", "use": "Base" } ] }
        """);

        var built = JsonSceneLoader.Load(root, "scene.json");

        var fancy = built[0];
        Assert.Equal("Fancy", fancy.name);
        Assert.Equal("Fancy", fancy.tag);
        var probe = fancy.GetComponent<LoaderProbe>()!;
        // Traced through the layers: count is 1 in Base, not given in Fancy and 3 on the object,
        // so 3; speed is 2 in Base, 5 in Fancy and not given on the object, so 5.
        Assert.Equal((3, 5f), (probe.count, probe.speed));
        // Three layers name LoaderProbe, but they are merged by type into one component.
        // BoxCollider, which no template has, is added.
        Assert.Single(fancy.GetComponents<LoaderProbe>());
        Assert.NotNull(fancy.GetComponent<BoxCollider>());
        // Children are added rather than replaced, those of the template before the object's own.
        Assert.Equal(new[] { "Inner", "Extra" }, fancy.transform.Children.Select(c => c.name));
        // "~" is the object made from the template, so each use points at its own part.
        Assert.Same(fancy.transform.Find("Inner"), probe.part);
        var plain = built[1].GetComponent<LoaderProbe>()!;
        Assert.Equal((1, 2f), (plain.count, plain.speed));
        Assert.Same(built[1].transform.Find("Inner"), plain.part);
    }

    [Fact]
    public void A_built_scene_is_rebuilt_fresh_on_every_load()
    {
        Write("scene.json", """{ "objects": [ { "name": "Only", "components": [ { "type": "LoaderProbe", "count": 2 } ] } ] }""");
        var content = SceneContent.Read(root, "scene.json");
        var first = content.Build()[0];
        // Spoils the first result on purpose: if the second build shared its objects or values, it
        // would show 99 instead of 2.
        first.GetComponent<LoaderProbe>()!.count = 99;
        var second = content.Build()[0];
        Assert.NotSame(first, second);
        Assert.Equal(2, second.GetComponent<LoaderProbe>()!.count);
    }

    // An inactive room and inactive templates, referred to from outside and from inside the room.
    private const string RoomScene = """
        {
          "objects": [
            { "name": "Catalogue", "components": [ { "type": "LoaderProbe", "other": "@room", "parts": ["@book", "@/Templates/Lamp"] } ] },
            { "name": "Room", "id": "room", "active": false, "children": [
              { "name": "Shelf", "components": [ { "type": "LoaderProbe", "count": 3, "peer": "@lamp" } ], "children": [
                { "name": "Board", "components": [ { "type": "LoaderProbe", "count": 4, "other": "@room" } ] },
                { "name": "Hidden", "active": false, "children": [ { "name": "Deep", "components": [ { "type": "LoaderProbe" } ] } ] } ] },
              { "name": "Rug", "components": [ { "type": "LoaderProbe", "count": 5, "part": "@../Shelf/Board", "other": "@bulb" } ] } ] },
            { "name": "Templates", "active": false, "children": [
              { "name": "Book", "id": "book", "children": [ { "name": "Cover", "components": [ { "type": "LoaderProbe", "count": 6, "part": "@../.." } ] } ] },
              { "name": "Lamp", "id": "lamp", "components": [ { "type": "LoaderProbe", "count": 7 } ], "children": [ { "name": "Bulb", "id": "bulb" } ] } ] }
          ]
        }
        """;

    [Fact]
    public void A_later_build_creates_an_inactive_room_when_it_is_used_and_gives_what_the_first_build_gave()
    {
        // The first build creates everything; later ones leave what is inactive (the room, the templates) for later.
        // References into them, activation, searches and copies must see what the first build made, woken in the same order.
        Write("scene.json", RoomScene);
        // Both runs share this one content, because the difference under test is between its first
        // Build and its next.
        var content = SceneContent.Read(root, "scene.json");

        // Writes a subtree as text, one line per object with parents before children, so two
        // builds can be compared as strings. References are written by name because the objects
        // themselves differ between builds; an empty reference leaves its place blank.
        string Describe(Transform t, string path)
        {
            var p = t.GetComponent<LoaderProbe>();
            var line = $"{path} {t.gameObject.activeInHierarchy}"
                + (p is null ? "" : $" count={p.count} peer={p.peer?.name} other={p.other?.name} part={p.part?.name} awake={p.countAtAwake}/{p.childCountAtAwake}");
            return string.Join("\n", new[] { line }.Concat(t.Children.Select(c => Describe(c, path + "/" + c.name))));
        }

        (int created, string catalogue, string templates, string room, string wakeOrder, string copy) Run()
        {
            int before = host.Runtime.ObjectCount;
            var built = content.Build();
            int created = host.Runtime.ObjectCount - before;
            // The catalogue and the templates are read before the room is activated, so in the
            // later build these references must work while the room is still inactive.
            var catalogue = built[0].GetComponent<LoaderProbe>()!;
            // Book has no probe of its own, only its child Cover has one, so its count stays blank
            // and the text reads "Book:,Lamp:7".
            var seen = $"{catalogue.other?.name} {string.Join(",", catalogue.parts.Select(x => x.name + ":" + x.GetComponent<LoaderProbe>()?.count))}";
            var templateProbes = string.Join(",", built[2].GetComponentsInChildren<LoaderProbe>(true).Select(x => x.count));
            built[1].SetActive(true);
            var room = Describe(built[1].transform, "Room");
            // Probes that never woke keep -1 and are left out. Only names are kept, since the wake
            // numbers go on rising from one run to the next.
            var wakeOrder = string.Join(",", built[1].GetComponentsInChildren<LoaderProbe>(true)
                .Where(x => x.wokeAs > 0).OrderBy(x => x.wokeAs).Select(x => x.name));
            // Cover's part is "@../..", which leads past Book to Templates, so the copied subtree
            // holds a reference to an object outside itself.
            var copy = EngineObject.Instantiate(built[2].transform.Find("Book")!.gameObject);
            return (created, seen, templateProbes, room, wakeOrder, Describe(copy.transform, "Copy"));
        }

        // The order matters: the first call must be the one that makes the first build of the
        // content.
        var whole = Run();
        var later = Run();

        Assert.Equal("Room Book:,Lamp:7", whole.catalogue);
        Assert.Equal("6,7", whole.templates);
        Assert.Contains("Room/Shelf/Board True count=4 peer= other=Room part= awake=4/0", whole.room, StringComparison.Ordinal);
        // Deep lies under Hidden, which stays inactive when the room is activated. Its probe
        // exists but never wakes, so both noted values keep their initial -1.
        Assert.Contains("Room/Shelf/Hidden/Deep False count=0 peer= other= part= awake=-1/-1", whole.room, StringComparison.Ordinal);
        // A parent wakes before its children and siblings wake in file order; Deep is absent.
        Assert.Equal("Shelf,Board,Rug", whole.wakeOrder);
        // The created counts are left out of this comparison because they are meant to differ.
        Assert.Equal((whole.catalogue, whole.templates, whole.room, whole.wakeOrder, whole.copy),
            (later.catalogue, later.templates, later.room, later.wakeOrder, later.copy));
        // The later build made less up front: the room waited for its activation.
        Assert.True(later.created < whole.created, $"later build created {later.created} objects, the first {whole.created}");
    }

    [Fact]
    public void Content_built_whole_in_an_earlier_run_waits_with_its_rooms_until_a_file_or_the_record_changes()
    {
        // Every read stands for a run of the program on the same data folder.
        (int created, string room) Run()
        {
            int before = host.Runtime.ObjectCount;
            // A new SceneContent is read each time, so what one run learns can reach the next only
            // from outside this object.
            var built = SceneContent.Read(root, "scene.json").Build();
            int created = host.Runtime.ObjectCount - before;
            // Activating the room brings its objects into being if they were left for later, so
            // its contents can be compared whichever way it was built.
            built[1].SetActive(true);
            var room = string.Join(",", built[1].GetComponentsInChildren<LoaderProbe>(true).Select(p => $"{p.name}:{p.count}:{p.peer?.name}:{p.other?.name}"));
            // Clears the scene at once, so the next run starts without the objects of this one.
            foreach (var go in built) EngineObject.DestroyImmediate(go);
            return (created, room);
        }

        Write("scene.json", RoomScene);
        var whole = Run();
        var trusted = Run();
        Assert.True(trusted.created < whole.created, $"second run created {trusted.created} objects up front, the first {whole.created}");
        Assert.Equal(whole.room, trusted.room);

        // Only Shelf has a count of 3, so one value changes while the number of objects stays the
        // same. An equal created count then means the changed file was built whole again, and the
        // run after that may leave the room for later once more.
        Write("scene.json", RoomScene.Replace("\"count\": 3", "\"count\": 30", StringComparison.Ordinal));
        var changed = Run();
        Assert.Equal(whole.created, changed.created);
        Assert.Contains("Shelf:30:Lamp", changed.room, StringComparison.Ordinal);
        Assert.True(Run().created < whole.created);

        // An unreadable record must lead to a whole build, not to an error.
        File.WriteAllText(Path.Combine(host.Options.DataPath, SceneContentRecord.FileName), "damaged\n");
        Assert.Equal(whole.created, Run().created);

        // A wrong value in the inactive room fails the whole build, and so is never trusted: every run reports it.
        Write("scene.json", RoomScene.Replace("\"count\": 4", "\"count\": \"four\"", StringComparison.Ordinal));
        // The second pass matters: had the failed build been recorded as good, the next run would
        // leave the room for later and the error would go unreported.
        for (int run = 0; run < 2; run++)
            Assert.Contains("field 'count'", Assert.Throws<SceneLoadException>(() => SceneContent.Read(root, "scene.json").Build()).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_room_created_after_what_it_refers_to_was_destroyed_still_builds_with_that_reference_empty()
    {
        Write("scene.json", RoomScene);
        var content = SceneContent.Read(root, "scene.json");
        // Both passes build the same content; the label is also the assertion message, so a
        // failure tells which pass it came from.
        foreach (var build in new[] { "first", "later" })
        {
            var built = content.Build();
            // The room refers to the lamp of the templates and to the bulb below it; the templates go before the room
            // is shown (in the later build, before the bulb was ever made).
            EngineObject.DestroyImmediate(built[2]);
            built[1].SetActive(true);
            var shelf = built[1].transform.Find("Shelf")!.GetComponent<LoaderProbe>()!;
            // The reference is tested as a boolean, not against null, because a destroyed engine
            // object counts as false even where the variable still holds it.
            Assert.False(shelf.peer, build);
            Assert.False(built[1].transform.Find("Rug")!.GetComponent<LoaderProbe>()!.other, build);
            // The lost reference must not disturb the rest: the probe woke with its own fields
            // filled in, and the objects below the room are complete.
            Assert.Equal(3, shelf.countAtAwake);
            Assert.Equal(4, built[1].transform.Find("Shelf/Board")!.GetComponent<LoaderProbe>()!.countAtAwake);
            Assert.Equal(2, built[1].transform.childCount);
        }
    }

    [Fact]
    public void A_scene_prepared_on_a_worker_is_built_from_that_read_and_a_failed_read_is_not_kept()
    {
        Write("scene.json", """{ "objects": [ { "name": "Read", "components": [ { "type": "LoaderProbe", "count": 2 } ] } ] }""");
        var scene = JsonSceneLoader.Scene("Prepared", root, "scene.json");
        // Prepare runs off the test's thread, while Build is called on it. The wait is bounded, so
        // a Prepare that hangs fails the test instead of stalling it.
        var worker = new Thread(() => scene.Prepare!());
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        // Changed after the read: the load builds what was prepared.
        Write("scene.json", """{ "objects": [ { "name": "Changed" } ] }""");
        scene.Build(SceneManager.GetActiveScene());
        Assert.NotNull(GameObject.Find("Read"));
        Assert.Null(GameObject.Find("Changed"));

        Write("broken.json", """{ "objects": [ { "name": "Room", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        var broken = JsonSceneLoader.Scene("Broken", root, "broken.json");
        // The failure reaches the caller of Prepare. The Build below must then read the file
        // again, as it finds the mended text.
        Assert.Throws<SceneLoadException>(() => broken.Prepare!());
        Write("broken.json", """{ "objects": [ { "name": "Mended" } ] }""");
        broken.Build(SceneManager.GetActiveScene());
        Assert.NotNull(GameObject.Find("Mended"));
    }

    /// <summary>
    /// Each row holds the text of scene.json and fragments that must all occur in the error
    /// message. Indexes count from zero: in records the empty first entry is accepted and the
    /// second is refused, hence "records[1].label". For "cuont" the message must also contain the
    /// correct name "count". In the broken JSON the closing bracket on the third line comes where
    /// the object is still open.
    /// </summary>
    public static TheoryData<string, string[]> WrongFiles => new()
    {
        { """{ "objects": [ { "name": "Room", "children": [ { "name": "Shelf", "components": [ { "type": "LoaderProbe", "cuont": 1 } ] } ] } ] }""",
            new[] { "scene.json", "object 'Room/Shelf'", "component 'LoaderProbe'", "field 'cuont'", "count" } },
        { """{ "objects": [ { "name": "Room", "components": [ { "type": "NoSuchThing" } ] } ] }""",
            new[] { "scene.json", "object 'Room'", "unknown component type 'NoSuchThing'" } },
        { """{ "objects": [ { "name": "Room", "components": [ { "type": "LoaderProbe", "count": "three" } ] } ] }""",
            new[] { "object 'Room'", "field 'count'", "whole number" } },
        { """{ "objects": [ { "name": "Room", "components": [ { "type": "LoaderProbe", "records": [ {}, { "label": 5 } ] } ] } ] }""",
            new[] { "field 'records[1].label'", "text" } },
        { """{ "objects": [ { "name": "Room", "components": [ { "type": "LoaderProbe", "other": "@nobody" } ] } ] }""",
            new[] { "object 'Room'", "field 'other'", "'@nobody' names no object" } },
        { """{ "objects": [ { "name": "Room", "components": [ { "type": "LoaderProbe", "peer": "@./Kid" } ], "children": [ { "name": "Kid" } ] } ] }""",
            new[] { "field 'peer'", "'Room/Kid' has no LoaderProbe component" } },
        { """{ "objects": [ { "name": "A", "id": "x" }, { "name": "B", "id": "x" } ] }""",
            new[] { "object 'B'", "id 'x' is already used by 'A'" } },
        { """{ "objects": [ { "name": "A", "colour": "#fff" } ] }""",
            new[] { "object 'A'", "field 'colour'", "unknown key" } },
        { """{ "objects": [ { "name": "A", "use": "Missing" } ] }""",
            new[] { "object 'A'", "no template named 'Missing'" } },
        { "{ \"objects\": [\n { \"name\": \"A\" \n ] }", new[] { "scene.json", "not valid JSON at line 3" } },
        { """{ "include": ["scene.json"] }""", new[] { "includes itself" } },
        { """{ "include": ["../outside.json"] }""", new[] { "inside the content folder" } },
    };

    [Theory]
    [MemberData(nameof(WrongFiles))]
    public void A_wrong_file_is_refused_with_the_file_object_and_field_named_and_leaves_nothing_behind(string json, string[] expected)
    {
        Write("scene.json", json);
        // Counted before the load, so that objects made before the error was found would show up
        // as a difference at the end.
        int before = host.Runtime.ObjectCount;

        var e = Assert.Throws<SceneLoadException>(() => JsonSceneLoader.Load(root, "scene.json"));

        foreach (var fragment in expected) Assert.Contains(fragment, e.Message);
        // One step runs before the count, so clean-up put off to the next frame still passes as
        // leaving nothing behind.
        host.Step();
        Assert.Equal(before, host.Runtime.ObjectCount);
    }
}

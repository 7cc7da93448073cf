/*
 * Pins down how level pieces written in JSON become templates, and how broken ones are turned
 * away. The tests hand text straight to PieceLoader.Parse, or write files to a temporary folder
 * and go through LoadFolder or PieceLibrary. They then inspect the template, a clone of it in a
 * scene, or the captured log. A broken piece must come back as null, or be missing from the
 * folder's list, with a log line that says why. Tests that write files delete their folder in a
 * finally block, so a failed assertion leaves nothing behind.
 */
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Level;

public class PieceLoaderTests
{
    /// <summary>
    /// A valid piece shared by the template test and the scenery test. Several objects have no name
    /// on purpose, as the lookups below find them by their kind; the balloon refers to its gate by
    /// name, and the vase sits inside a group. Changing a name, a star count or the exit here means
    /// changing the assertions too.
    /// </summary>
    private const string Good = """
        {
          "entry": [0, 0], "exit": [20, -4],
          "objects": [
            { "kind": "levelStart", "position": [1, 0] },
            { "name": "Floor", "kind": "slope", "from": [0, 0], "to": [20, -4] },
            { "name": "Gate", "kind": "starGate", "position": [15, 0], "stars": 2 },
            { "kind": "starBalloon", "position": [5, 1], "gate": "Gate" },
            { "kind": "bumper", "position": [8, 2], "radius": 0.7 },
            { "kind": "spikes", "position": [11, -2], "rotation": 180, "width": 2 },
            { "kind": "group", "name": "Shelf", "position": [3, 3], "children": [ { "kind": "vase", "position": [0, 0.5] } ] },
            { "kind": "checkpoint", "position": [13, -3] },
            { "kind": "jumpPad", "position": [17, -4] }
          ]
        }
        """;

    [Fact]
    public void A_piece_becomes_a_template_with_anchors_elements_tags_and_references_kept_in_clones()
    {
        var t = PieceLoader.Parse("Good", Good, "test/Good.json");
        Assert.NotNull(t);
        Assert.Equal("Good", t.Name);
        var block = t.Root.GetComponent<QOLM_ProcGenBlock>()!;
        // The exit anchor stands at the piece's "exit", with a depth of 0 filled in.
        Assert.Equal(new System.Numerics.Vector3(20, -4, 0), block.EndBlock!.Transform.LocalPosition);

        using var scene = new Scene();
        // The references are checked on a clone, since that is where they could go astray: a
        // balloon still pointing at the template's gate would fail the Same check below.
        var clone = scene.Instantiate(t);
        var gate = clone.GetComponentInChildren<SternTor>()!;
        var star = clone.GetComponentInChildren<Luftballon>()!;
        Assert.Same(gate, star.sternTor);
        Assert.True(star.IsStar);
        // The gate's "stars": 2 arrives as the number of stars still to collect, so the gate
        // starts closed.
        Assert.Equal(2, gate.SterneLeft);
        Assert.False(gate.open);
        // An object without a name is found under its kind, here "bumper" and below "spikes". The
        // tag comes from the kind too, as the piece gives none.
        Assert.Equal(Tags.Abstoss, clone.Transform.FindDeep("bumper")!.SceneObject.Tag);
        Assert.Equal(Tags.Deadly, clone.Transform.FindDeep("spikes")!.SceneObject.Tag);
        Assert.True(clone.GetComponentInChildren<LevelStartElement>()!.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
        // The vase is reached as the first child of the group, which also shows that nested
        // children are built beneath their group.
        var vase = clone.Transform.FindDeep("Shelf")!.GetChild(0).SceneObject.GetComponent<Destructible>()!;
        Assert.True(vase.IsVase);
        Assert.NotNull(vase.KaputtTemplate);
        // the checkpoint's and the pad's particles are their own, inside the clone
        var checkpoint = clone.GetComponentInChildren<CheckpointBlock>()!;
        var pad = clone.GetComponentInChildren<Sprungbrett>()!;
        // The particles must hang directly under the clone's own checkpoint. A reference left on
        // the template would lead to another parent.
        Assert.Same(checkpoint.SceneObject, checkpoint.Particles!.SceneObject.Transform.Parent!.SceneObject);
        Assert.Same(pad.SceneObject, pad.particles!.SceneObject.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void An_arch_is_solid_only_in_its_span_so_a_puffed_fish_rolls_under_it_and_a_flung_one_lands_on_it()
    {
        // The feet stand at (2, -0.6) and (6, -1.8), so the ground falls 1.2 over 4 units, and the
        // arch is 2.8 high.
        var json = """{ "entry": [0,0], "exit": [8,0], "objects": [ { "name": "A", "kind": "arch", "from": [2, -0.6], "to": [6, -1.8], "height": 2.8 } ] }""";
        var t = PieceLoader.Parse("Arch", json, "test/Arch.json")!;
        using var scene = new Scene();
        scene.Instantiate(t);
        // One tick lets the physics take a step with the arch in place before rays are cast. The
        // three rays then run from x 1 to 7 and fall with the ground. The highest, with 2.2 added,
        // passes 2.0 above the left foot and 2.4 above the right one, so nothing solid may hang
        // that low.
        new Engine(scene).Tick(1f / 60f);
        // along the ground under it, at a puffed fish's middle and top: nothing in the way
        foreach (float up in new[] { 0.2f, 1f, 2.2f })
            Assert.False(scene.Physics.Raycast(new System.Numerics.Vector2(1f, -0.6f + up), new System.Numerics.Vector2(7f, -1.8f + up), out _), "blocked at " + up);
        // Straight down at x 4, midway between the feet, as a fish falling from above would come.
        Assert.True(scene.Physics.Raycast(new System.Numerics.Vector2(4f, 8f), new System.Numerics.Vector2(4f, -2f), out var hit));
        // The lower bound is the height above the left, higher foot: -0.6 + 2.8 = 2.2. The upper
        // bound only keeps the span from standing absurdly high.
        Assert.InRange(hit.Point.Y, -0.6f + 2.8f, 6f);
        // the legs are drawn behind the play plane, where they hide nothing
        var arch = t.Root.Transform.FindDeep("A")!;
        var legs = new List<SceneObject>();
        for (int i = 0; i < arch.ChildCount; i++)
            if (arch.GetChild(i).SceneObject.Name.EndsWith("_leg", StringComparison.Ordinal)) legs.Add(arch.GetChild(i).SceneObject);
        // The exact count comes first, because the check on every leg would also pass on an empty
        // list.
        Assert.Equal(2, legs.Count);
        // A larger Z lies further from the viewer, so each leg's centre must be beyond the back
        // half of the furniture's depth, and the leg itself must have no collider to stop the
        // fish.
        Assert.All(legs, l => Assert.True(l.Transform.LocalPosition.Z > Shapes.FurnitureDepth / 2f && l.GetComponent<Collider>() == null));
    }

    [Theory]
    [InlineData("Abstoss", true)]
    [InlineData("Deadly", true)]
    [InlineData("Untagged", false)]
    public void A_wall_made_to_repel_or_kill_looks_its_kind(string tag, bool marked)
    {
        // TAG in capitals is the slot for the case's tag. The replacement is ordinal, so the
        // lower-case "tag" key stays as it is.
        var json = """{ "entry": [0,0], "exit": [4,0], "objects": [ { "name": "W", "kind": "wall", "position": [2, 0], "size": [2, 1], "tag": "TAG" } ] }""";
        var t = PieceLoader.Parse("Tagged", json.Replace("TAG", tag, StringComparison.Ordinal), "test/Tagged.json")!;
        var look = t.Root.Transform.FindDeep("W")!.SceneObject.GetComponentInChildren<Plumpfin.Platform.Rendering.MeshRenderer>()!;
        // An untagged wall takes the second arm as well: with marked false, the test then asks
        // that it does not wear the deadly yellow with stripes.
        var (colour, pattern) = tag == "Abstoss"
            ? (Palette.Bumper, Plumpfin.Platform.Rendering.Pattern.Dots)
            : (Palette.DeadlyYellow, Plumpfin.Platform.Rendering.Pattern.Stripes);
        // Colour and pattern must both fit; a wall with only one of the two does not count as
        // marked.
        Assert.Equal(marked, look.Color == colour && look.Pattern == pattern);
    }

    [Theory]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "kind": "wall" }, ] ,""", "bad JSON")]
    [InlineData("""{ "exit": [1,0], "objects": [] }""", "missing \"entry\"")]
    [InlineData("""{ "entry": [0,0], "objects": [] }""", "missing \"exit\"")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W", "kind": "wal" } ] }""", "object 'W': unknown kind 'wal'")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W", "kind": "wall", "size": [2] } ] }""", "object 'W': field \"size\" must be [x, y]")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W", "kind": "wall", "size": [2, -1] } ] }""", "object 'W': field \"size\" must be positive")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W", "kind": "wall", "colour": "mint" } ] }""", "object 'W': unknown field \"colour\"")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W", "kind": "wall", "color": "puce" } ] }""", "object 'W': field \"color\" must be a colour name")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "kind": "group", "name": "G", "children": [ { "name": "S", "kind": "starBalloon", "gate": "Nope" } ] } ] }""", "object 'G/S': no star gate named 'Nope'")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "S", "kind": "slope", "from": [0,0], "to": [3,0], "position": [1,1] } ] }""", "object 'S': a slope is placed by")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "A", "kind": "arch", "from": [0,0], "to": [3,0], "position": [1,1] } ] }""", "object 'A': an arch is placed by its feet")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "A", "kind": "arch", "from": [3,0], "to": [0,0] } ] }""", "object 'A': an arch's \"to\" foot must lie at least 1 to the right")]
    [InlineData("""[1, 2]""", "object '(piece)': the file must hold one JSON object")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W", "kind": "wall", "position": [1, "a"] } ] }""", "object 'W': field \"position\" must be [x, y] or [x, y, z]")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W", "kind": "wall", "scale": [1, 0] } ] }""", "object 'W': field \"scale\" must be a non-zero number or [x, y(, z)]")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "exit": [2,0], "objects": [] }""", "bad JSON (Duplicate property 'exit'")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W", "kind": "wall", "kind": "spikes" } ] }""", "bad JSON (Duplicate property 'kind'")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "S", "kind": "spikes", "width": 1e9 } ] }""", "object 'S': field \"width\": 1000000000 is out of bounds")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W", "kind": "wall", "position": [1e999, 0] } ] }""", "object 'W': field \"position\": Infinity is out of bounds")]
    [InlineData("""{ "entry": [0,0], "exit": [-5000,0], "objects": [] }""", "object '(piece)': field \"exit\": -5000 is out of bounds")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "G", "kind": "starGate", "stars": 2000000 } ] }""", "object 'G': field \"stars\": 2000000 is out of bounds")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W", "kind": "wall", "size": [NaN, 1] } ] }""", "bad JSON")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "P", "kind": "path", "points": [[0,0], [1]] } ] }""", "object 'P': field \"points\" must be a list of [x, y]")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "P", "kind": "path", "points": [[0,0]] } ] }""", "object 'P': a path needs at least two points")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "solution": [[2, 1]], "objects": [] }""", "object '(piece)': field \"solution\" must be a list of [fromX, toX] spans")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "solution": [2, 3], "objects": [] }""", "object '(piece)': field \"solution\" must be a list of [fromX, toX] spans")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "solution": [[1, 2, 3]], "objects": [] }""", "object '(piece)': field \"solution\" must be a list of [fromX, toX] spans")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "solution": [[1, 2, 3, 3]], "objects": [] }""", "object '(piece)': field \"solution\" must be a list of [fromX, toX] spans")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "objects": [ { "name": "W\ud800", "kind": "wall" } ] }""", "damaged text")]
    [InlineData("""{ "entry": [0,0], "exit": [1,0], "note": "\udfff", "objects": [] }""", "damaged text")]
    public void A_broken_piece_is_logged_with_file_and_object_and_skipped(string json, string expected)
    {
        var capture = new LogCapture();
        var log = capture.Lines;
        using (capture)
        {
            // The path in the third argument is what the log must show; the name in the first does
            // not appear in the expected start of the line.
            Assert.Null(PieceLoader.Parse("Broken", json, "Easy/Broken.json"));
            // Exactly one line per broken piece: neither silence nor a trail of follow-up errors.
            var line = Assert.Single(log);
            Assert.StartsWith("level piece Easy/Broken.json: ", line);
            Assert.Contains(expected, line);
            Assert.EndsWith("skipped", line);
        }
    }

    [Fact]
    public void A_folder_loads_in_ordinal_file_name_order_and_leaves_out_broken_files()
    {
        var dir = Directory.CreateTempSubdirectory("plumpfin-pieces");
        try
        {
            var piece = """{ "entry": [0,0], "exit": [5,0], "objects": [ { "kind": "wall", "size": [5, 1] } ] }""";
            File.WriteAllText(Path.Combine(dir.FullName, "b.json"), piece);
            File.WriteAllText(Path.Combine(dir.FullName, "B.json"), piece);
            File.WriteAllText(Path.Combine(dir.FullName, "a10.json"), piece);
            File.WriteAllText(Path.Combine(dir.FullName, "a9.json"), piece);
            // Cut off after a bare word, so it fails as JSON, yet its neighbours must still load.
            File.WriteAllText(Path.Combine(dir.FullName, "a5.json"), "{ nope");
            // a flipped bit in a name
            var flipped = System.Text.Encoding.UTF8.GetBytes(piece.Replace("wall", "wall\", \"name\": \"W~"));
            // The replacement above put a name ending in ~ into the wall, only to mark one byte.
            // That byte becomes 0xFE, which cannot occur in UTF-8, so the file fails as text
            // before its JSON matters.
            flipped[Array.IndexOf(flipped, (byte)'~')] = 0xFE;
            // Written as bytes, because writing it as text would encode it anew and lose the
            // damage.
            File.WriteAllBytes(Path.Combine(dir.FullName, "a6.json"), flipped);
            // A file without the .json ending must be passed over; it is missing from the expected
            // names below.
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "not a piece");
            var capture = new LogCapture();
            var log = capture.Lines;
            Template[] list;
            using (capture) { list = PieceLoader.LoadFolder(dir.FullName, "Easy"); }
            // Ordinal order compares character codes: capital B comes before every small letter,
            // and a10 before a9 because '1' is less than '9'. The names are the file names without
            // their ending, and both damaged files are absent.
            Assert.Equal(new[] { "B", "a10", "a9", "b" }, list.Select(t => t.Name));
            Assert.Contains(log, l => l.Contains("Easy/a5.json"));
            Assert.Contains(log, l => l.Contains("Easy/a6.json: damaged file (not valid UTF-8 text); skipped"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Test_piece_names_resolve_case_blind_on_the_category_and_a_bad_name_lists_the_pieces()
    {
        var dir = Directory.CreateTempSubdirectory("plumpfin-content");
        try
        {
            var easy = Directory.CreateDirectory(Path.Combine(dir.FullName, "ProcGen", "Easy"));
            // An empty object list is still a valid piece, as long as it has an entry and an exit.
            File.WriteAllText(Path.Combine(easy.FullName, "Roll.json"), """{ "entry": [0,0], "exit": [5,0], "objects": [] }""");
            var lib = new PieceLibrary(dir.FullName);
            // The category is given in small letters while the folder is called Easy, so only the
            // category's case is put to the test here.
            Assert.Equal("Roll", Plumpfin.SceneSetup.LevelSetup.ResolveTestPiece(lib, "easy/Roll", out _)!.Name);
            Assert.Null(Plumpfin.SceneSetup.LevelSetup.ResolveTestPiece(lib, "Easy/Rol", out var error));
            // The message must repeat the name that was asked for and offer the one that exists,
            // so that a typing error can be put right from the message alone.
            Assert.Contains("Easy/Rol", error);
            Assert.Contains("Easy/Roll", error);
            // A bare piece name without its category finds nothing in the library.
            Assert.Null(lib.Find("Roll"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_piece_with_thousands_of_objects_is_refused_before_it_is_built_whole()
    {
        // The positions wrap at 900 and the width is 900, so no single field is meant to break its
        // bounds; it is the sheer number that must be refused. Each of the 3000 rows is wide, and
        // the limit counts parts as well as objects.
        var spikes = string.Join(",", Enumerable.Range(0, 3000).Select(i => "{ \"kind\": \"spikes\", \"position\": [" + (i % 900) + ", 0], \"width\": 900 }"));
        var capture = new LogCapture();
        var log = capture.Lines;
        using (capture)
        {
            Assert.Null(PieceLoader.Parse("Huge", "{ \"entry\": [0,0], \"exit\": [1,0], \"objects\": [" + spikes + "] }", "Hard/Huge.json"));
            // The limit is read from the loader's constant, so the test follows when it is
            // changed. A single line also shows that the refusal is reported once and not for each
            // row.
            Assert.Contains("more than " + PieceLoader.MaxParts + " objects and parts", Assert.Single(log));
        }
    }

    /// <summary>
    /// The same piece is loaded once for each category, since the scenery depends on the category
    /// and each must keep the rule of having no colliders.
    /// </summary>
    [Theory]
    [InlineData("Easy")]
    [InlineData("Medium")]
    [InlineData("Hard")]
    [InlineData("Checkpoint")]
    [InlineData("Boost")]
    [InlineData("End")]
    public void A_category_stands_its_scenery_behind_the_piece_without_a_single_collider(string category)
    {
        var dir = Directory.CreateTempSubdirectory("plumpfin-content");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(dir.FullName, category));
            File.WriteAllText(Path.Combine(folder.FullName, "Good.json"), Good);
            var piece = PieceLoader.LoadFolder(folder.FullName, category).Single();
            // The same text parsed directly serves as the yardstick: it gets no backdrop, so
            // whatever the folder's version has in addition is scenery.
            var bare = PieceLoader.Parse("Good", Good, "test/Good.json")!;
            Assert.Null(bare.Root.Transform.Find("Backdrop"));

            var backdrop = piece.Root.Transform.Find("Backdrop")!.SceneObject;
            var meshes = new List<Plumpfin.Platform.Rendering.MeshRenderer>();
            backdrop.GetComponentsInChildren(meshes);
            // Comes before the depth check, which would pass on a backdrop without meshes.
            Assert.NotEmpty(meshes);
            // behind the furniture's back face, so it can neither hide the fish nor be mistaken for the track
            Assert.All(meshes, m => Assert.True(m.Transform.Position.Z > Shapes.FurnitureDepth, m.SceneObject.Name));
            var colliders = new List<Collider>();
            backdrop.GetComponentsInChildren(colliders);
            Assert.Empty(colliders);
            // Compares the totals as well, so scenery cannot add a collider elsewhere in the
            // piece, outside the backdrop object searched above.
            Assert.Equal(Colliders(bare), Colliders(piece));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Gathers from the template's root downwards, so colliders on nested children count too and
    /// two templates can be compared by one number.
    /// </summary>
    private static int Colliders(Template t)
    {
        var list = new List<Collider>();
        t.Root.GetComponentsInChildren(list);
        return list.Count;
    }
}

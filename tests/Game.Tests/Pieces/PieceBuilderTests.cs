/*
 * Builds pieces from JSON in a GameWorld and checks what comes out: tags, colliders, surfaces,
 * layers, and the error text for bad fields. The theories run one body over many rows, so a new
 * piece type or a new refused value is covered by adding a row. Most tests look only at the built
 * objects; the gate test also fires a trigger rule by hand to see what the gate passes on to the
 * person it creates.
 */
using CrowdDrop.Engine;
using CrowdDrop.Game.Tests.Crowd;

namespace CrowdDrop.Game.Tests.Pieces;

/// <summary>Every crowd piece type builds from its defaults with the tags its rules need, and bad fields are named.</summary>
public class PieceBuilderTests
{
    [Theory]
    [InlineData("person", "NewPerson")]
    [InlineData("startBox", "HitBox")]
    [InlineData("box", "HitBox")]
    [InlineData("doublingGate", "x2")]
    [InlineData("multiGate", "Multi")]
    [InlineData("multiLeftGate", "MultiLeft")]
    [InlineData("multiRightGate", "MultiRight")]
    [InlineData("splitGate", "MultiRight")]
    [InlineData("sizeGate", "Small")]
    [InlineData("bounceTrigger", "Bounce")]
    [InlineData("bouncePad", "BouncePad")]
    [InlineData("ring", "Ring")]
    [InlineData("wallDirect", "WallDirect")]
    [InlineData("unwalk", "Unwalk")]
    [InlineData("unfreeze", "Unfreeze")]
    [InlineData("blowTrigger", "BlowTrigger")]
    [InlineData("cancelPush", "CancelPush")]
    [InlineData("makeFirst", "MakeFirst")]
    [InlineData("delete", "Delete")]
    [InlineData("deleteLetGo", "DeleteLetGo")]
    [InlineData("apparatus", "MakeNormal")]
    [InlineData("exitPusher", "PushLeft")]
    [InlineData("block", "Untagged")]
    [InlineData("ramp", "Untagged")]
    public void Each_type_builds_from_its_defaults_with_its_tag(string type, string tag)
    {
        using var w = GameWorld.CrowdRules();
        // With two dollar signs only double braces interpolate, so the single braces stay as JSON.
        // The piece gets nothing but id and type, which leaves every other field to its default.
        w.Build($$"""{"id":"p","type":"{{type}}"}""");
        var tagged = w.Tagged("p", tag);
        Assert.NotNull(tagged.GetComponentInChildren<Collider>(includeInactive: true));
        // Pieces that people bump into carry solid colliders, and the other tagged ones are
        // triggers: "x2" expects IsTrigger true, "Ring" expects false. Untagged rows skip this
        // comparison and only need some collider, which may sit on an inactive child.
        bool isTrigger = tag is not ("BouncePad" or "Ring" or "WallDirect" or "Untagged");
        if (tag != "Untagged") Assert.Equal(isTrigger, tagged.GetComponent<Collider>()!.IsTrigger);
    }

    [Theory]
    [InlineData("bouncePad", "Pad", 0.2f)]
    [InlineData("ring", "Ring", 0.1f)]
    [InlineData("wallDirect", "Wall", 0f)]
    public void A_contact_piece_is_a_solid_box_of_its_size_with_its_own_surface(string type, string surface, float friction)
    {
        using var w = GameWorld.CrowdRules();
        w.Build($$"""{"id":"p","type":"{{type}}","size":[2,1,4]}""");
        var root = w.Piece("p");
        var box = Assert.IsType<BoxCollider>(root.GetComponent<Collider>());
        Assert.False(box.IsTrigger);
        Assert.Equal(new System.Numerics.Vector3(2f, 1f, 4f), box.Size);
        Assert.Equal(surface, box.Material!.Name);
        Assert.Equal(friction, box.Material.Friction);
        // The drawn mesh has to match the collider, so that players see the surface that people
        // actually hit.
        Assert.Equal(box.Size, root.GetComponent<MeshRenderer>()!.MeshScale);
    }

    /// <summary>
    /// Each row pairs one broken piece with text its message must contain. The two apparatus rows
    /// differ on purpose: toBox without a box names the missing field, while a box id that matches
    /// nothing names the id.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"b","type":"startBox","people":0}""", "field 'people'")]
    [InlineData("""{"id":"b","type":"startBox","tag":"Bob"}""", "field 'tag'")]
    [InlineData("""{"id":"g","type":"apparatus","toBox":true}""", "field 'box'")]
    [InlineData("""{"id":"g","type":"apparatus","toBox":true,"box":"nowhere"}""", "no piece with id 'nowhere'")]
    [InlineData("""{"id":"e","type":"exitPusher","kind":"PushUp"}""", "field 'kind'")]
    [InlineData("""{"id":"s","type":"sizeGate","size":"Huge"}""", "field 'size'")]
    [InlineData("""{"id":"m","type":"multiGate","amount":-1}""", "field 'amount'")]
    [InlineData("""{"id":"d","type":"delete","size":[1,0,1]}""", "field 'size'")]
    [InlineData("""{"id":"r","type":"ramp","color":"blue"}""", "field 'color'")]
    [InlineData("""{"id":"x","type":"doublingGate","amount":3}""", "field 'amount'")]
    public void A_bad_field_is_named_with_its_file_and_piece(string json, string expected)
    {
        using var w = GameWorld.CrowdRules();
        // Assert.Throws accepts this exact exception type only, so another exception escaping from
        // the builder fails the row.
        var ex = Assert.Throws<LevelFormatException>(() => w.Build(json));
        Assert.Contains("test.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Gate_people_follow_the_template_fields_of_their_gate()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"x2","type":"doublingGate","tag":"NewPerson","personScale":1.2,"startScalable":true}""");
        var p = w.Person();
        // The rule is called directly, without physics, and the twin is then read at index 1,
        // behind the person who touched the gate.
        p.TriggerRule(w.Tagged("x2", "x2"));
        var twin = w.Manager.allBalls[1];
        Assert.Equal("NewPerson", twin.GameObject.Tag);
        Assert.True(twin.scalable);
    }

    [Fact]
    public void People_play_on_the_crowd_layer_and_the_exit_layer_passes_through_people()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"b","type":"startBox"}""");
        Assert.All(w.Manager.allBalls, p => Assert.Equal(CrowdPieces.CrowdLayer, p.GameObject.Layer));
        var physics = w.Scene.Physics;
        Assert.True(physics.GetIgnoreLayerCollision(GuideManager.ExitPushLayer, CrowdPieces.CrowdLayer));
        Assert.True(physics.GetIgnoreLayerCollision(GuideManager.ExitPushLayer, GuideManager.ExitPushLayer));
        // The ignore rules must stay narrow: the exit layer still collides with layer 0, and
        // people still collide with each other.
        Assert.False(physics.GetIgnoreLayerCollision(GuideManager.ExitPushLayer, 0));
        Assert.False(physics.GetIgnoreLayerCollision(CrowdPieces.CrowdLayer, CrowdPieces.CrowdLayer));
    }
}

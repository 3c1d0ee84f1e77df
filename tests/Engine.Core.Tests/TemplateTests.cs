/*
 * Builds object trees from JSON templates and checks the result from outside. Parse turns text
 * into an ObjectTemplate, using the resolver for asset references, and Instantiate then makes a
 * fresh tree from it. Malformed text, unknown names and unresolved references already fail in
 * Parse, so assets have to be registered before it is called. A setter that throws shows up only
 * in Instantiate. The Probe component records its life points in a static event list, which the
 * cases share.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Tests;

namespace Assets.Tests;

public sealed class TemplateTests : EngineTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so assets registered by one case
    /// are not visible to another.
    /// </summary>
    private readonly MapResolver mResolver = new();

    /// <summary>
    /// Probe.Events is static and outlives the test instance. Without clearing it here, the exact
    /// comparison of the list would also see events of earlier cases.
    /// </summary>
    public TemplateTests() => Probe.Events.Clear();

    /// <summary>
    /// The default name is the one the expected error messages quote.
    /// </summary>
    private ObjectTemplate Parse(string json, string name = "ui/panel") => ObjectTemplate.Parse(name, Encoding.UTF8.GetBytes(json), mResolver);

    /// <summary>
    /// Three nested objects: Panel, Body and Leg. References are paths below the root, so
    /// "Body/Leg" is the grandchild and "" the root itself. The icon is written "UI/Icon" although
    /// the tests register "ui/icon", so the lookup works only if the path is lower-cased first.
    /// Speed 7 on the root against 1 on Leg tells the two probes apart.
    /// </summary>
    private const string Panel = """
        {"root":{"name":"Panel","layer":5,"position":[1,2,3],"scale":[2,2,2],
          "components":[{"type":"Assets.Tests.Probe","fields":{
             "Speed":7,"Label":"hi","Mood":"Angry","Offset":[1,0,0],"Tint":[0,1,0],"Steps":[1,2],"Tags":["a"],
             "Partner":{"ref":"Body/Leg"},"Target":{"ref":"Body"},"Other":{"ref":""},"Icon":{"asset":"UI/Icon"},
             "mHidden":0.25,"Ratio":1.5,"Team":[{"ref":"Body/Leg"},{"ref":""}]}}],
          "children":[{"name":"Body","active":false,"transform":"Assets.Tests.WideTransform","transformFields":{"Width":30},
             "children":[{"name":"Leg","components":[{"type":"Assets.Tests.Probe","enabled":false,"fields":{"Speed":1}}]}]}]}}
        """;

    [Fact]
    public void Instances_get_their_fields_before_their_life_points_run()
    {
        var icon = new Texture2D("icon", 1, 1);
        // Must come before Parse, which rejects a template whose asset does not resolve.
        mResolver.Add("ui/icon", icon);
        var template = Parse(Panel);
        var parent = new SceneObject("Parent");

        var root = template.Instantiate(parent.Transform)!;

        Assert.Equal(3, template.ObjectCount);
        Assert.Same(parent.Transform, root.Transform.Parent);
        Assert.Equal((5, new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (root.Layer, root.Transform.LocalPosition, root.Transform.LocalScale));
        var probe = root.GetComponent<Probe>()!;
        var body = root.Transform.Find("Body")!;
        var leg = body.Find("Leg")!.SceneObject.GetComponent<Probe>()!;
        Assert.Equal((7, "hi", Mood.Angry, new Vector3(1, 0, 0), new Color(0, 1, 0)), (probe.Speed, probe.Label, probe.Mood, probe.Offset, probe.Tint));
        Assert.Equal([1, 2], probe.Steps);
        Assert.Equal(["a"], probe.Tags);
        // The type of the field decides what a reference yields: Partner gets the Probe on the
        // object, Target its transform and Other the object itself.
        Assert.Same(leg, probe.Partner);
        Assert.Same(body, probe.Target);
        Assert.Same(root, probe.Other);
        Assert.Same(icon, probe.Icon);
        Assert.Equal((0.25f, 1.5f), (probe.HiddenValue, probe.Ratio));
        // The order of the list is kept, and "" here yields the root's own Probe, because the
        // elements are probes.
        Assert.Equal([leg, probe], probe.Team);
        Assert.Equal(30f, Assert.IsType<WideTransform>(body).Width);
        Assert.False(body.SceneObject.ActiveSelf);
        Assert.False(leg.Enabled);
        // The create event already reports the speed and the partner, so values and references
        // were set before it ran. Leg adds no events: its Probe is disabled and sits below the
        // inactive Body.
        Assert.Equal(["create Panel speed=7 partner=Leg", "enable Panel"], Probe.Events);
    }

    [Fact]
    public void Instances_do_not_share_mutable_values()
    {
        mResolver.Add("ui/icon", new Texture2D("icon", 1, 1));
        var template = Parse(Panel);
        var first = template.Instantiate()!.GetComponent<Probe>()!;
        var second = template.Instantiate(new Vector3(9, 9, 9), Quaternion.Identity)!.GetComponent<Probe>()!;

        // Writes into the array and the list in place. If the template handed out its parsed
        // values directly, the second instance would see 100 and "b".
        first.Steps[0] = 100;
        first.Tags.Add("b");

        Assert.Equal([1, 2], second.Steps);
        Assert.Equal(["a"], second.Tags);
        // References are resolved inside each instance's own tree, so the two partners are
        // different components.
        Assert.NotSame(first.Partner, second.Partner);
        // The position passed to Instantiate replaces the [1,2,3] written in the template.
        Assert.Equal(new Vector3(9, 9, 9), second.Transform.Position);
    }

    /// <summary>
    /// The first case leaves out Damping, Mood and Anchor and expects 0.5, Angry and null. The
    /// second lists members out of constructor order and gives Damping as 0, which has to stay 0
    /// and not turn into the default 0.5.
    /// </summary>
    [Theory]
    [InlineData("""{"Stiffness":2,"Tint":[0,0,1]}""", 2f, 0.5f, Mood.Angry, null)]
    [InlineData("""{"Tint":[0,0,1],"Mood":"Calm","Stiffness":3,"Damping":0,"Anchor":{"ref":"C"}}""", 3f, 0f, Mood.Calm, "C")]
    public void Structs_are_given_by_their_constructors_parameters_and_the_rest_take_their_defaults(string spring, float stiffness, float damping, Mood mood, string? anchor)
    {
        // The closing text ends, in turn, the fields, the component, the component list, the root
        // and the document. Child C exists so that the anchor has something to refer to.
        var template = Parse("""{"root":{"name":"R","children":[{"name":"C"}],"components":[{"type":"Assets.Tests.Probe","fields":{"Spring":""" + spring + "}}]}}");

        var root = template.Instantiate()!;

        // The anchor is looked up in the new instance, since a reference points into the tree that
        // was just built.
        var expected = new Spring(stiffness, new Color(0, 0, 1), damping, mood, anchor is null ? null : root.Transform.Find(anchor));
        Assert.Equal(expected, root.GetComponent<Probe>()!.Spring);
    }

    /// <summary>
    /// Each message walks down to the culprit: template, object, component, field, then a struct
    /// member or an element index. Indexes count from zero, so the "x" in [1,"x"] is reported as
    /// 'Steps'[1]. HiddenValue is refused because the serialized name is mHidden.
    /// </summary>
    [Theory]
    [InlineData("""{"root":{"name":"R","components":[{"type":"Assets.Tests.Probe","fields":{"Spring":{"Stiffness":2}}}]}}""", "template 'ui/panel', root object, component 'Assets.Tests.Probe', field 'Spring': Spring needs a member 'Tint'")]
    [InlineData("""{"root":{"name":"R","components":[{"type":"Assets.Tests.Probe","fields":{"Spring":{"Stiffness":2,"Tint":[0,0,1],"Bounce":1}}}]}}""", "template 'ui/panel', root object, component 'Assets.Tests.Probe', field 'Spring': Spring has no member 'Bounce'")]
    [InlineData("""{"root":{"name":"R","components":[{"type":"Assets.Tests.Probe","fields":{"Spring":{"Stiffness":"x","Tint":[0,0,1]}}}]}}""", "template 'ui/panel', root object, component 'Assets.Tests.Probe', field 'Spring', member 'Stiffness': expected a number (Single)")]
    [InlineData("""{"root":{"name":"R","components":[{"type":"No.Such.Type"}]}}""", "template 'ui/panel', root object: unknown component type 'No.Such.Type'")]
    [InlineData("""{"root":{"name":"R","components":[{"type":"Assets.Tests.Probe","fields":{"Sped":1}}]}}""", "template 'ui/panel', root object, component 'Assets.Tests.Probe', field 'Sped': Probe has no serialized field of that name")]
    [InlineData("""{"root":{"name":"R","components":[{"type":"Assets.Tests.Probe","fields":{"Target":{"ref":"Gone"}}}]}}""", "template 'ui/panel', root object, component 'Assets.Tests.Probe', field 'Target': unresolved reference to the object 'Gone'")]
    [InlineData("""{"root":{"name":"R","children":[{"name":"C"}],"components":[{"type":"Assets.Tests.Probe","fields":{"Partner":{"ref":"C"}}}]}}""", "template 'ui/panel', root object, component 'Assets.Tests.Probe', field 'Partner': unresolved reference: the object 'C' has no Probe")]
    [InlineData("""{"root":{"name":"R","children":[{"name":"C","components":[{"type":"Assets.Tests.Probe","fields":{"Icon":{"asset":"ui/none"}}}]}]}}""", "template 'ui/panel', object 'C', component 'Assets.Tests.Probe', field 'Icon': unresolved reference to the asset 'ui/none' (Texture2D)")]
    [InlineData("""{"root":{"name":"R","components":[{"type":"Assets.Tests.Probe","fields":{"Speed":"fast"}}]}}""", "template 'ui/panel', root object, component 'Assets.Tests.Probe', field 'Speed': expected a number (Int32)")]
    [InlineData("""{"root":{"name":"R","components":[{"type":"Assets.Tests.Probe","fields":{"Steps":[1,"x"]}}]}}""", "template 'ui/panel', root object, component 'Assets.Tests.Probe', field 'Steps'[1]: expected a number (Int32)")]
    [InlineData("""{"root":{"name":"R","components":[{"type":"Assets.Tests.Probe","fields":{"Mood":"Sleepy"}}]}}""", "template 'ui/panel', root object, component 'Assets.Tests.Probe', field 'Mood': 'Sleepy' is not a Mood")]
    [InlineData("""{"root":{"name":"R","components":[{"type":"Assets.Tests.Probe","fields":{"HiddenValue":1}}]}}""", "template 'ui/panel', root object, component 'Assets.Tests.Probe', field 'HiddenValue': Probe has no serialized field of that name")]
    [InlineData("""{"nodes":[]}""", "template 'ui/panel' needs an object member \"root\"")]
    [InlineData("""{"root":{"name":"R",}""", "template 'ui/panel' is not valid JSON")]
    public void Errors_name_the_template_and_the_field(string json, string message)
    {
        // Only Parse runs here, so unresolved references must be found without creating an
        // instance.
        var error = Assert.Throws<AssetFormatException>(() => Parse(json));
        // Compares the beginning only, which leaves room for further detail after the message.
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void A_throwing_setter_leaves_no_half_built_tree()
    {
        var template = Parse("""{"root":{"name":"R","children":[{"name":"C"}],"components":[{"type":"Assets.Tests.Thrower","fields":{"Value":1}}]}}""");
        // Counted after parsing and just before instantiating, so the comparison below covers
        // Instantiate alone.
        int roots = World.RootCount;

        // The setter's exception does not reach the caller: the result is null and the reason goes
        // to the log.
        Assert.Null(template.Instantiate());

        Assert.Equal(roots, World.RootCount);
        // Assert.Single also requires that exactly one error was logged.
        Assert.Equal("Cannot instantiate the template 'ui/panel': InvalidOperationException: no thanks", Assert.Single(Log.Messages(LogSeverity.Error)));
    }

    [Fact]
    public void Asset_references_are_collected_for_the_tooling()
    {
        var found = new List<string>();
        // Takes no resolver, so the assets need not exist. The paths come back lower-cased, and
        // references to objects are left out.
        ObjectTemplate.CollectAssetReferences("t", Encoding.UTF8.GetBytes(Panel), found);
        Assert.Equal(["ui/icon"], found);
    }

    private sealed class MapResolver : IAssetResolver
    {
        private readonly Dictionary<string, EngineObject> mAssets = new();

        public void Add(string path, EngineObject asset) => mAssets.Add(path, asset);

        /// <summary>
        /// Gives null both for an unknown path and for an asset of the wrong type. Parse reports
        /// that null as an unresolved reference.
        /// </summary>
        public EngineObject? Resolve(string path, Type type) =>
            mAssets.TryGetValue(path, out var asset) && type.IsInstanceOfType(asset) ? asset : null;
    }
}

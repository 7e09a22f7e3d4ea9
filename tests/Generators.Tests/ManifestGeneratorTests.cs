/*
 * Exercises the manifest generator and its build diagnostics by compiling small script sources
 * held in strings. Tests of good sources go through Compiler.Manifests, which insists on a build
 * without warnings, loads the result into the process and returns the manifests to inspect and
 * call. Tests of diagnostics use Compiler.Build and look only at what was reported. Every source
 * starts with the same Usings text, which also fixes the line on which a faulty body begins.
 */
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Generators.Tests;

public sealed class ManifestGeneratorTests
{
    /// <summary>
    /// The blank line at the end matters: it makes the text finish with a line break, so that a
    /// namespace can be appended directly, and it counts in the line arithmetic of the fault test.
    /// </summary>
    private const string Usings = """
        using System.Collections.Generic;
        using System.Numerics;
        using EscapeRoom.Platform.Components;
        using EscapeRoom.Platform.Core;
        using EscapeRoom.Platform.SceneGraph;
        using EscapeRoom.Platform.Scripting;

        """;

    [Fact]
    public void Every_field_kind_method_and_hook_is_in_the_manifest_with_working_access()
    {
        // The source mixes what belongs in a manifest with what does not: a readonly field, an
        // abstract script and an abstract class that is no script. Base contributes private and
        // protected members, to show that Probe's manifest also covers what it inherits.
        var manifests = Compiler.Manifests(Usings + """
            namespace Fixture;
            public enum Mood { Calm, Cross }
            public abstract class Base : Script
            {
                [Bind] private int _fromBase;
                protected int Hidden;
                public int FromBase => _fromBase;
                private void Tick() { }
            }
            [RestartForgets(nameof(Probe._state))]
            public sealed class Probe : Base
            {
                public double Ratio;
                public Mood Mood;
                public Vector3 Spot;
                public Rgba Tint;
                public GameObject[] Row = [];
                public List<bool> Flags = new();
                public Camera? Lens;
                public Probe? Peer;
                public Dictionary<string, int> Table = new();
                [Required] public GameObject? Needed;
                [Service("Helper")] private Helper? helper;
                private bool _state;
                public void Flip() => _state = !_state;
                public readonly int Fixed = 1;
                public override void Update() { }
                public override IEnumerable<(string Field, string Problem)> Validate() => [];
                public void Pick(int n) => Hidden = n;
                public void Name(string s) { }
                public void Name(bool b) { }
                public Helper? Found => helper;
            }
            public sealed class Helper : Script;
            internal abstract class NotAScript;
            """);

        // Order is compared as well: Helper comes first although it is declared after Probe. Base
        // and NotAScript have no entry.
        Assert.Equal(new[] { "Fixture.Helper", "Fixture.Probe" }, manifests.Select(m => m.FullName));
        var probe = manifests.Single(m => m.Name == "Probe");
        Assert.Equal(ScriptHooks.Update | ScriptHooks.Validate, probe.Hooks);

        var f = probe.Fields;
        Assert.DoesNotContain("Fixed", f.Keys);
        // Arrays and lists are described by the kind of their elements, so GameObject[] Row is
        // Object and List<bool> Flags is Bool.
        Assert.Equal(
            new[] { ("Ratio", ValueKind.Double), ("Mood", ValueKind.Enum), ("Spot", ValueKind.Vector3), ("Tint", ValueKind.Colour), ("Row", ValueKind.Object), ("Flags", ValueKind.Bool), ("Lens", ValueKind.Camera), ("Peer", ValueKind.Script), ("_fromBase", ValueKind.Int) },
            new[] { "Ratio", "Mood", "Spot", "Tint", "Row", "Flags", "Lens", "Peer", "_fromBase" }.Select(n => (n, f[n].Value!.Kind)));
        // A private field becomes bindable through [Bind]. Without it, the private _state and the
        // protected Hidden are listed but closed to scenes.
        Assert.True(f["_fromBase"].Bindable);
        Assert.False(f["_state"].Bindable);
        Assert.False(f["Hidden"].Bindable);
        // A dictionary has no value description, yet the field is still listed, and further down
        // it proves readable.
        Assert.Null(f["Table"].Value);
        Assert.Equal(new[] { "Calm", "Cross" }, f["Mood"].Value!.EnumNames);
        Assert.Equal("helper", Assert.Single(probe.Services).Name);
        Assert.Equal("Helper", probe.Services[0].Service);
        Assert.Equal("Needed", Assert.Single(probe.Required).Name);

        // Typed access, private and inherited fields included, through the manifest alone.
        var script = probe.Create();
        f["_fromBase"].Set(script, 5);
        f["Mood"].Set(script, f["Mood"].Value!.ParseEnum!("Cross"));
        // MakeSequence has to build the field's own type, here a GameObject[], because a plain
        // object array could not be assigned to Row. A null element is accepted.
        f["Row"].Set(script, f["Row"].Value!.MakeSequence!(new object?[] { null }));
        var host = new GameObject("H");
        var helper = manifests.Single(m => m.Name == "Helper").Create();
        f["helper"].Set(script, helper);
        // The fixture types exist only in the assembly compiled at run time, so the test cannot
        // name them and reads their properties by reflection. This also confirms the values
        // without relying on the manifest's own getters.
        Assert.Equal(5, script.GetType().GetProperty("FromBase")!.GetValue(script));
        Assert.Equal("Cross", f["Mood"].Get(script)!.ToString());
        Assert.IsType<GameObject[]>(f["Row"].Get(script));
        Assert.Same(helper, script.GetType().GetProperty("Found")!.GetValue(script));
        // The host carries no scripts, so the search for a Probe on it yields null rather than an
        // exception.
        Assert.Null(f["Peer"].Value!.FindScript!(host));
        Assert.Same(probe.Type, f["Peer"].Value!.ScriptType); // a scene file's reference is checked by the type, before any object exists
        Assert.True(f["Peer"].Value!.Fits(probe));
        Assert.False(f["Peer"].Value!.Fits(manifests.Single(m => m.Name == "Helper")));

        // Run-time state can be read through the manifest (tools key it), never set; the type names what a restart forgets.
        probe.Methods["Flip"].Call!(script);
        // The field starts as false and Flip was called once, so true proves that the call reached
        // this very instance.
        Assert.Equal(true, f["_state"].Get(script));
        Assert.True(f["Table"].Readable);
        Assert.Throws<InvalidOperationException>(() => f["_state"].Set(script, false));
        Assert.Equal(new[] { "_state" }, probe.RestartForgets);
        Assert.Empty(manifests.Single(m => m.Name == "Helper").RestartForgets);
        // An unknown enum name gives null instead of throwing, so a caller has to test the result
        // before setting the field.
        Assert.Null(f["Mood"].Value!.ParseEnum!("Sad"));

        // Methods by name: private ones of a base for delayed calls, public one-argument ones compiled, overloads kept apart.
        Assert.NotNull(probe.Parameterless("Tick"));
        // Tick is private in Base. The manifest marks it as not public but can still call it, and
        // the next line only has to run without an exception.
        Assert.False(probe.Methods["Tick"].CallIsPublic);
        probe.Methods["Tick"].Call!(script);
        var pick = Assert.Single(probe.Methods["Pick"].WithArgument);
        pick.Call(script, 9);
        // Pick stores its argument in Hidden, which is protected and declared in Base, hence the
        // lookup on the base type with NonPublic.
        Assert.Equal(9, script.GetType().BaseType!.GetField("Hidden", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(script));
        // Overloads are kept in declaration order under C# keyword names, so string comes before
        // bool and not String or Boolean.
        Assert.Equal(new[] { "string", "bool" }, probe.Methods["Name"].WithArgument.Select(w => w.ParameterTypeName));
        // Pick exists only with an int parameter, so asking for a version without parameters finds
        // nothing.
        Assert.Null(probe.Parameterless("Pick"));
    }

    /// <summary>
    /// Hook flags must follow real overrides along the whole chain of base types. Two near misses
    /// are included: a method that hides Update with new, and a Start that takes a parameter.
    /// </summary>
    [Fact]
    public void Every_hook_a_type_or_its_base_overrides_is_a_flag_and_no_other()
    {
        var manifests = Compiler.Manifests(Usings + """
            namespace Hooks;
            public abstract class Base : Script
            {
                public override void Start() { }
                public override void OnApplicationQuit() { }
            }
            public class Middle : Base
            {
                public override void OnEnable() { }
                public override void OnDisable() { }
            }
            public sealed class Leaf : Middle
            {
                public override void OnBecameInvisible() { }
                // Hides rather than overrides: the engine would never reach it through Script.
                public new void Update() { }
            }
            public sealed class Bare : Script
            {
                public void Start(int n) { }
            }
            """);

        // Start and OnApplicationQuit come from Base, the other two from Middle itself.
        Assert.Equal(ScriptHooks.Start | ScriptHooks.OnApplicationQuit | ScriptHooks.OnEnable | ScriptHooks.OnDisable,
            manifests.Single(m => m.Name == "Middle").Hooks);
        // Leaf adds only OnBecameInvisible to what it inherits; its hiding Update sets no flag.
        Assert.Equal(ScriptHooks.Start | ScriptHooks.OnApplicationQuit | ScriptHooks.OnEnable | ScriptHooks.OnDisable | ScriptHooks.OnBecameInvisible,
            manifests.Single(m => m.Name == "Leaf").Hooks);
        // Start(int) is a separate overload, so Bare overrides nothing and has no flags.
        Assert.Equal(ScriptHooks.None, manifests.Single(m => m.Name == "Bare").Hooks);
    }

    // Each source has one fault the build must name.
    public static TheoryData<string, string, string> Faults => new()
    {
        { "ServiceNotAScript", "public sealed class S : Script { [Service(\"X\")] private int helper; }", "ER0001" },
        { "ServiceWithoutName", "public sealed class S : Script { [Service(\"\")] private S? other; }", "ER0002" },
        { "RequiredValue", "public sealed class S : Script { [Required] public int Count; }", "ER0003" },
        { "DelayedCallUnknown", "public sealed class S : Script { public void Go() => Invoke(\"Later\", 1f); }", "ER0004" },
        { "ForgetsNoField", "[RestartForgets(\"Gone\")] public sealed class S : Script { public int Here; }", "ER0006" },
        { "DelayedCallTwice", "public class B : Script { private void Later() { } } public sealed class S : B { private new void Later() { } public void Go() => Invoke(nameof(Later), 1f); }", "ER0005" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_script_fault_the_compiler_can_see_fails_the_build(string name, string body, string id)
    {
        // The namespace takes one line and the body the next, so each faulty body sits on a single
        // known line.
        var (_, diagnostics) = Compiler.Build(Usings + "namespace " + name + ";\n" + body);
        // Any ER diagnostic and any error counts, so a stray compiler error beside the expected
        // fault fails the test. Ordinary compiler warnings, such as one about an unused field, are
        // let through.
        var fault = Assert.Single(diagnostics, d => d.Id.StartsWith("ER", StringComparison.Ordinal) || d.Severity == Microsoft.CodeAnalysis.DiagnosticSeverity.Error);
        Assert.Equal(id, fault.Id);
        Assert.Equal(Microsoft.CodeAnalysis.DiagnosticSeverity.Error, fault.Severity);
        var at = fault.Location.GetLineSpan();
        Assert.Equal(("Fixture.cs", Usings.Split('\n').Length), (at.Path, at.StartLinePosition.Line)); // the body's line, 0-based
    }

    [Fact]
    public void A_delayed_call_to_an_existing_method_and_a_filled_private_field_build_cleanly()
    {
        // Judge calls ErrorFalse by name without having such a method; being abstract, it may
        // leave it to a subclass, as Lamps shows. The private fields are never assigned in the
        // source, since [Service] and [Bind] mark them as filled from outside.
        var (_, diagnostics) = Compiler.Build(Usings + """
            namespace Clean;
            public sealed class S : Script
            {
                [Service("S")] private S? other;
                [Bind] private int _count;
                public void Go() => Invoke(nameof(Later), 1f);
                private void Later() { }
                public S? Other => other;
            }
            public abstract class Judge : Script
            {
                public void Fail() => Invoke("ErrorFalse", 2f); // each judge declares its own
            }
            public sealed class Lamps : Judge
            {
                private void ErrorFalse() { }
            }
            """);
        // Only these three ids are judged: the two for delayed calls and the compiler's warning
        // about a field that is never assigned. Other diagnostics would not fail this test.
        Assert.Empty(diagnostics.Where(d => d.Id is "ER0004" or "ER0005" or "CS0649"));
    }
}

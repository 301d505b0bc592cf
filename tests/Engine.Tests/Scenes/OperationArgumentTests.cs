/*
 * Checks how text handed to SendMessage is turned into the parameter type of the operation it
 * names. Build makes a scene with a Receiver on "Caller" and a box collider on "Yard/Gate". Each
 * case sends a text to the caller and looks at what the receiver stored. Text that cannot be
 * converted must throw before the operation runs.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Scenes;

/// <summary>What a replay line or a UI binding passes as text reaches the operation as the type it takes.</summary>
public class OperationArgumentTests
{
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Typed as object so one field can take whatever an operation receives; null means that no
        /// operation ran.
        /// </summary>
        public object? Got;
        public void Aim(Vector3 v) => Got = v;
        public void Slide(Vector2 v) => Got = v;
        public void Pick(SceneObject o) => Got = o;
        public void Hold(Transform t) => Got = t;
        public void Touch(BoxCollider c) => Got = c;
    }

    /// <summary>
    /// For objects and components the expected value is a path, because the objects themselves
    /// exist only once Build has run; the test compares it with the path of what arrived.
    /// </summary>
    public static TheoryData<string, string, object> Good => new()
    {
        { "Aim", "5 0 5", new Vector3(5, 0, 5) },
        { "Aim", "5,0,5", new Vector3(5, 0, 5) },
        { "Aim", " -1.5, 2e1 ,0.25 ", new Vector3(-1.5f, 20f, 0.25f) },
        { "Slide", "3 -4", new Vector2(3, -4) },
        { "Pick", "Yard/Gate", "Yard/Gate" },
        { "Hold", "Yard/Gate", "Yard/Gate" },
        { "Touch", "Yard/Gate", "Yard/Gate" },
    };

    private static (Ironwake.Engine.Hosting.GameHost, Receiver) Build()
    {
        var r = new Receiver();
        var host = WithScene(() => new[] { Obj("Caller", r), Obj("Yard").With(Obj("Gate", new BoxCollider())) });
        return (host, r);
    }

    [Theory]
    [MemberData(nameof(Good))]
    public void Text_becomes_a_vector_or_the_object_at_a_path(string operation, string text, object expected)
    {
        var (host, r) = Build();
        using var _ = host;
        Assert.Equal(1, host.Scene.FindByPath("Caller")!.SendMessage(operation, text));
        switch (r.Got)
        {
            case SceneObject o: Assert.Equal(expected, o.Path); break;
            case Transform t: Assert.Equal(expected, t.Object.Path); break;
            // The path only names the object; the parameter's type picks the component on it.
            case Component c: Assert.Equal(expected, c.Object.Path); Assert.IsType<BoxCollider>(c); break;
            default: Assert.Equal(expected, r.Got); break;
        }
    }

    /// <summary>
    /// "NaN" is refused although float parsing knows it, and "Yard" exists but carries no collider,
    /// so each row stops at a different check.
    /// </summary>
    [Theory]
    [InlineData("Aim", "5 0", "is not a vector")]
    [InlineData("Aim", "5 0 x", "is not a vector")]
    [InlineData("Aim", "5 0 NaN", "is not a vector")]
    [InlineData("Pick", "Yard/Gaet", "there is no object \"Yard/Gaet\"")]
    [InlineData("Touch", "Yard", "has no BoxCollider")]
    public void Text_that_fits_nothing_is_the_callers_error_and_nothing_runs(string operation, string text, string fragment)
    {
        var (host, r) = Build();
        using var _ = host;
        // The exception type is left open; the message must explain the failure, and Got must
        // still be null.
        var ex = Assert.ThrowsAny<Exception>(() => host.Scene.FindByPath("Caller")!.SendMessage(operation, text));
        Assert.Contains(fragment, ex.Message);
        Assert.Null(r.Got);
    }
}

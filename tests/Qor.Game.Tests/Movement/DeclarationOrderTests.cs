/*
 * Reflection reads the members of the movement types in declaration order and compares them with
 * lists written out here. MethodOrders feeds the method check, which ignores names that are not
 * listed; the field check has no such filter. The trigger test pins the numeric values of an enum
 * as well as its names. Reordering, renaming or removing a listed member therefore fails here even
 * though the code still compiles.
 */
using System.Reflection;
using Qor.SL;

namespace Qor.Game.Tests.Movement;

/// <summary>
/// The movement contract's members keep the order (and, for the helpers, the visibility) that the rest of the game
/// and other builds of it rely on: interface slots, the queries' declaration order, the fields of the input and state.
/// </summary>
public sealed class DeclarationOrderTests
{
    /// <summary>
    /// DeclaredOnly leaves out inherited members such as those of object; the other flags take in
    /// private and static ones.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    /// <summary>
    /// An entry is a sign, a name and a parameter count: "+" for public, "-" for any other
    /// visibility. Property accessors count as methods, a setter having one parameter, and
    /// overloads have an entry each, as with CanInterpolateBody/3 and CanInterpolateBody/2.
    /// </summary>
    public static TheoryData<Type, string[]> MethodOrders => new()
    {
        {
            typeof(ILifeModel),
            [
                "+get_LifeConfig/0", "+set_LifeConfig/1", "+get_Position/0", "+set_Position/1", "+get_MoveDir/0",
                "+set_MoveDir/1", "+get_LookDir/0", "+set_LookDir/1", "+get_LookPoint/0", "+get_Forward/0",
                "+get_YRotation/0", "+set_YRotation/1", "+get_XRotation/0", "+set_XRotation/1", "+get_Velocity/0",
                "+set_Velocity/1", "+get_ClimbEndPoint/0", "+set_ClimbEndPoint/1", "+get_SurfState/0", "+set_SurfState/1",
                "+get_MoveType/0", "+set_MoveType/1", "+get_JumpForward/0", "+set_JumpForward/1", "+get_TryClimbUp/0",
                "+set_TryClimbUp/1", "+get_CanClimbUp/0", "+get_ViewDistance/0",
            ]
        },
        {
            typeof(PhysicHelper),
            [
                "+FreeFallUpdateVelocity/2", "+TryGetClimbUpPoint/2", "+TryGetGroundPosition/5", "+GetNextBodyPosition/2",
                "+CanInterpolateBody/3", "+CanInterpolateBody/2", "+CheckWall/4", "-ClampSpeed/1", "-AirFriction/2",
                "+CheckWalls/2", "+TryDetectGroundCollider/2",
            ]
        },
        {
            typeof(LifeControllerHelper),
            [
                "-ClimbUpdate/2", "-GlideUpdate/2", "-InAirUpdate/2", "-OnGroundUpdate/2", "-TryUnderWater/1",
                "-OnUnderWater/2", "-OnWaterUpdate/4", "+PhysicUpdate/4", "-CheckWater/3", "-Reset/3", "-Reset/2",
            ]
        },
        { typeof(WaterPhysicHelper), ["+GetWaterSurface/3", "+GetVelocity/2", "+GetWaveMultiplier/2"] },
    };

    [Theory]
    [MemberData(nameof(MethodOrders))]
    public void OperationsAreDeclaredInTheContractsOrder(Type type, string[] expected)
    {
        // Members a type adds for its own use (private helpers) are not part of the order.
        var names = expected.Select(entry => entry[1..entry.IndexOf('/')]).ToHashSet();
        // Reflection promises no order, so the methods are sorted by metadata token, which follows
        // the declaration order. The filter goes by name alone: "+CheckWall/4" yields "CheckWall",
        // and a new private overload of that name would still appear here and fail the comparison.
        string[] actual = type.GetMethods(Declared)
            .Where(method => names.Contains(method.Name))
            .OrderBy(method => method.MetadataToken)
            .Select(method => $"{(method.IsPublic ? '+' : '-')}{method.Name}/{method.GetParameters().Length}")
            .ToArray();

        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(typeof(LifeInput), new[] { "TargetLookDir", "TargetMoveDir", "TargetMoveType", "Triggers" })]
    [InlineData(typeof(LifeState), new[] { "SurfState", "Velocity", "MoveDir", "Random" })]
    public void InputAndStateFieldsAreDeclaredInOrder(Type type, string[] expected)
    {
        // Nothing is filtered out, so any added field fails the test, including a private or
        // static one or the backing field of an auto-property.
        string[] actual = type.GetFields(Declared).OrderBy(field => field.MetadataToken).Select(field => field.Name).ToArray();

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void InputTriggersAre32BitAndNumberedFromJumpForwardToBlock()
    {
        string[] names =
        [
            "JumpForward", "JumpUp", "DodgeForward", "DodgeBack", "DodgeRight", "DodgeLeft", "ClimbUp", "ClimbDown",
            "UseSelectedItem", "BaseAttack", "Block",
        ];

        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(InputTriggers)));
        // Enum.GetValues sorts by value and not by declaration, so this ties each name to its
        // number: JumpForward is 0 and Block is 10.
        Assert.Equal(names, Enum.GetValues<InputTriggers>().Select(value => value.ToString()));
        // Rules out gaps in the numbering, which the comparison of names alone would let through.
        Assert.Equal(Enumerable.Range(0, names.Length), Enum.GetValues<InputTriggers>().Select(value => (int)value));
    }
}

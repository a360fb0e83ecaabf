/*
 * Gives Lua scripts five value types as userdata with fields, functions, constants and operators.
 * Register describes each type to LuaClassBuilder by handing it pointers to the small entry
 * methods below. An entry method runs its body through Guard, reads its arguments from the Lua
 * stack with its type's checked reader, pushes the answer with the matching push helper and
 * returns the number of results. Nothing is kept between calls: a value lives in its userdata, and
 * a setter writes through a pointer into it. The tag must be the same in AsValueType, the reader
 * and the push helper, because it selects the metatable.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua.Binding;

/// <summary>
/// Vector2, Vector3, Quaternion, Color and Rect in module <c>KorvaEngine</c>: values copied into userdata, with
/// lower-case fields (<c>v.x</c>, <c>c.r</c>), <c>New</c>, constants and the arithmetic operators.
/// </summary>
internal static unsafe class ValueTypeBindings
{
    /// <summary>
    /// Becomes the prefix of every FullName, such as "KorvaEngine.Vector2", which also appears in
    /// the builder's messages about unknown or read-only members.
    /// </summary>
    private const string Module = "KorvaEngine";

    /// <summary>
    /// In each chain AsValueType has to come before the closing Register, which reads the tag to
    /// store the metatable in ValueMeta; with no tag it would be set as the metatable of the
    /// managed type instead. Function and Meta take unmanaged Cdecl pointers, so their targets
    /// carry UnmanagedCallersOnly, while property getters and setters are plain managed methods and
    /// must not carry it.
    /// </summary>
    public static void Register(LuaRuntime rt)
    {
        // Function stores its entry for the class table and for instances alike, so Vector2.Dot(a,
        // b) and a:Dot(b) run the same code with a at index 1. A null setter makes assignment fail
        // with "is read-only".
        rt.RegisterClass(typeof(Vector2), Module, "Vector2").AsValueType(LuaStack.TagVector2)
            .Function("New", &V2New)
            .Property("x", &V2GetX, &V2SetX).Property("y", &V2GetY, &V2SetY)
            .Property("magnitude", &V2Magnitude, null).Property("normalized", &V2Normalized, null)
            .StaticProperty("zero", &V2Zero, null).StaticProperty("one", &V2One, null)
            .StaticProperty("up", &V2Up, null).StaticProperty("right", &V2Right, null)
            .Function("Dot", &V2Dot).Function("Distance", &V2Distance).Function("Lerp", &V2Lerp)
            .Meta("__add", &V2Add).Meta("__sub", &V2Sub).Meta("__mul", &V2Mul).Meta("__div", &V2Div)
            .Meta("__unm", &V2Unm).Meta("__eq", &V2Eq).Meta("__tostring", &V2ToString)
            .Register();

        // The constants are static properties, not Constant entries, so a getter runs on each read
        // and pushes a value of its own: changing a field of what Vector3.zero returned does not
        // change the next read.
        rt.RegisterClass(typeof(Vector3), Module, "Vector3").AsValueType(LuaStack.TagVector3)
            .Function("New", &V3New)
            .Property("x", &V3GetX, &V3SetX).Property("y", &V3GetY, &V3SetY).Property("z", &V3GetZ, &V3SetZ)
            .Property("magnitude", &V3Magnitude, null).Property("sqrMagnitude", &V3SqrMagnitude, null)
            .Property("normalized", &V3Normalized, null)
            .StaticProperty("zero", &V3Zero, null).StaticProperty("one", &V3One, null)
            .StaticProperty("up", &V3Up, null).StaticProperty("down", &V3Down, null)
            .StaticProperty("right", &V3Right, null).StaticProperty("left", &V3Left, null)
            .StaticProperty("forward", &V3Forward, null).StaticProperty("back", &V3Back, null)
            .Function("Dot", &V3Dot).Function("Cross", &V3Cross).Function("Distance", &V3Distance)
            .Function("Lerp", &V3Lerp).Function("Normalize", &V3Normalize)
            .Meta("__add", &V3Add).Meta("__sub", &V3Sub).Meta("__mul", &V3Mul).Meta("__div", &V3Div)
            .Meta("__unm", &V3Unm).Meta("__eq", &V3Eq).Meta("__tostring", &V3ToString)
            .Register();

        // There is no __add, __sub, __div or __unm here, so Lua itself refuses those operators
        // between two quaternions.
        rt.RegisterClass(typeof(Quaternion), Module, "Quaternion").AsValueType(LuaStack.TagQuaternion)
            .Function("New", &QNew).Function("Euler", &QEuler)
            .Property("x", &QGetX, &QSetX).Property("y", &QGetY, &QSetY)
            .Property("z", &QGetZ, &QSetZ).Property("w", &QGetW, &QSetW)
            .Property("eulerAngles", &QEulerAngles, null)
            .StaticProperty("identity", &QIdentity, null)
            .Meta("__mul", &QMul).Meta("__eq", &QEq).Meta("__tostring", &QToString)
            .Register();

        // All four channels are writable one at a time. The multiplication entry covers both
        // scaling by a number and combining two colors.
        rt.RegisterClass(typeof(Color), Module, "Color").AsValueType(LuaStack.TagColor)
            .Function("New", &CNew).Function("Lerp", &CLerp)
            .Property("r", &CGetR, &CSetR).Property("g", &CGetG, &CSetG)
            .Property("b", &CGetB, &CSetB).Property("a", &CGetA, &CSetA)
            .StaticProperty("white", &CWhite, null).StaticProperty("black", &CBlack, null)
            .StaticProperty("clear", &CClear, null).StaticProperty("red", &CRed, null)
            .StaticProperty("green", &CGreen, null).StaticProperty("blue", &CBlue, null)
            .Meta("__mul", &CMul).Meta("__eq", &CEq).Meta("__tostring", &CToString)
            .Register();

        // xMin and yMin reuse the getters of x and y, so a failure there is reported under the
        // member names Rect.x and Rect.y. The derived members have no setter: r.xMax = 5 ends in
        // the builder's "KorvaEngine.Rect.xMax is read-only".
        rt.RegisterClass(typeof(Rect), Module, "Rect").AsValueType(LuaStack.TagRect)
            .Function("New", &RNew).Function("MinMaxRect", &RMinMax).Function("Contains", &RContains)
            .Property("x", &RGetX, &RSetX).Property("y", &RGetY, &RSetY)
            .Property("width", &RGetWidth, &RSetWidth).Property("height", &RGetHeight, &RSetHeight)
            .Property("xMin", &RGetX, null).Property("yMin", &RGetY, null)
            .Property("xMax", &RGetXMax, null).Property("yMax", &RGetYMax, null)
            .Property("position", &RGetMin, null).Property("size", &RGetSize, null).Property("center", &RGetCenter, null)
            .StaticProperty("zero", &RZero, null)
            .Meta("__eq", &REq).Meta("__tostring", &RToString)
            .Register();
    }

    // Every entry point catches and raises, like generated bindings do.
    private delegate int Body(nint L);

    /// <summary>
    /// Runs a body and turns any managed exception into a Lua error that carries the member name.
    /// This matters most for the UnmanagedCallersOnly methods, since an exception that leaves one
    /// of them ends the process. Bodies take the state as their own parameter l and do not capture
    /// L; that lets the compiler cache one delegate per lambda, where a capture would allocate a
    /// new closure on every call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Guard(nint L, string member, Body body)
    {
        // Assigned only in the catch block, so the code after the try statement is reached only on
        // failure; success has already returned.
        string error;
        try
        {
            return body(L);
        }
        catch (Exception e)
        {
            error = LuaStack.ErrorText(member, e);
        }

        return LuaStack.RaiseError(L, error);
    }

    /// <summary>
    /// For required numbers: a missing argument gets no default here and goes straight to
    /// CheckFloat.
    /// </summary>
    private static float F(nint L, int i) => LuaStack.CheckFloat(L, i);

    /// <summary>
    /// For optional numbers. Only an absent argument or nil takes the fallback, so Vector3.New(1,
    /// nil, 3) gives (1, 0, 3); a value of any other type still has to pass CheckFloat and is not
    /// silently replaced.
    /// </summary>
    private static float FOr(nint L, int i, float fallback) =>
        lua_type(L, i) is LUA_TNONE or LUA_TNIL ? fallback : F(L, i);

    /// <summary>
    /// Writes at least two and at most five decimals: 1 gives "1.00" and 0.125 gives "0.125". The
    /// invariant culture keeps the point as decimal separator, as a comma would blend with the
    /// commas between components.
    /// </summary>
    private static string Num(float f) => f.ToString("0.00###", CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- Vector2
    private static Vector2 V2(nint L, int i) => LuaStack.CheckValue<Vector2>(L, i, LuaStack.TagVector2);

    /// <summary>
    /// Returns 1 because one value was pushed, so a body can end with this call and pass its result
    /// count on. The other push helpers follow the same pattern.
    /// </summary>
    private static int PushV2(nint L, Vector2 v)
    {
        LuaStack.PushValue(L, v, LuaStack.TagVector2);
        return 1;
    }

    /// <summary>
    /// Widens a float to Lua's double without rounding it back. After v.x = 0.1 the field reads as
    /// about 0.10000000149, so v.x == 0.1 is false in a script, while 0.5 survives exactly.
    /// </summary>
    private static int Num(nint L, double v)
    {
        lua_pushnumber(L, v);
        return 1;
    }

    /// <summary>
    /// Missing components become 0, so Vector2.New() is (0, 0) and Vector2.New(3) is (3, 0).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2New(nint L) => Guard(L, "Vector2.New", l => PushV2(l, new Vector2(FOr(l, 1, 0), FOr(l, 2, 0))));

    private static int V2GetX(nint L) => Guard(L, "Vector2.x", l => Num(l, V2(l, 1).X));

    private static int V2GetY(nint L) => Guard(L, "Vector2.y", l => Num(l, V2(l, 1).Y));

    /// <summary>
    /// Index 2 holds the new value, not the key, because the builder's NewIndex copies it there
    /// before calling a setter. The write goes into the userdata itself, so every Lua variable that
    /// refers to the same userdata sees it. If reading the number throws, nothing has been written
    /// yet.
    /// </summary>
    private static int V2SetX(nint L) => Guard(L, "Vector2.x", l => { LuaStack.CheckValuePtr<Vector2>(l, 1, LuaStack.TagVector2)->X = F(l, 2); return 0; });

    private static int V2SetY(nint L) => Guard(L, "Vector2.y", l => { LuaStack.CheckValuePtr<Vector2>(l, 1, LuaStack.TagVector2)->Y = F(l, 2); return 0; });

    /// <summary>
    /// The Euclidean length: (3, 4) gives 5.
    /// </summary>
    private static int V2Magnitude(nint L) => Guard(L, "Vector2.magnitude", l => Num(l, V2(l, 1).Length()));

    /// <summary>
    /// Pushes a new vector and leaves the one at index 1 unchanged: (3, 4) gives (0.6, 0.8).
    /// </summary>
    private static int V2Normalized(nint L) => Guard(L, "Vector2.normalized", l =>
    {
        var v = V2(l, 1);
        // Normalizing a zero vector would divide by a length of 0 and yield NaN components, so
        // zero is returned as it is.
        return PushV2(l, v == Vector2.Zero ? v : Vector2.Normalize(v));
    });

    private static int V2Zero(nint L) => Guard(L, "Vector2.zero", l => PushV2(l, Vector2.Zero));

    private static int V2One(nint L) => Guard(L, "Vector2.one", l => PushV2(l, Vector2.One));

    /// <summary>
    /// Up is +Y, (0, 1).
    /// </summary>
    private static int V2Up(nint L) => Guard(L, "Vector2.up", l => PushV2(l, Vector2.UnitY));

    private static int V2Right(nint L) => Guard(L, "Vector2.right", l => PushV2(l, Vector2.UnitX));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2Dot(nint L) => Guard(L, "Vector2.Dot", l => Num(l, Vector2.Dot(V2(l, 1), V2(l, 2))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2Distance(nint L) => Guard(L, "Vector2.Distance", l => Num(l, Vector2.Distance(V2(l, 1), V2(l, 2))));

    /// <summary>
    /// The factor is clamped to 0..1, so the result stays between the two inputs: a factor of 1.5
    /// gives the second vector and -1 gives the first.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2Lerp(nint L) => Guard(L, "Vector2.Lerp", l => PushV2(l, Vector2.Lerp(V2(l, 1), V2(l, 2), Math.Clamp(F(l, 3), 0, 1))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2Add(nint L) => Guard(L, "Vector2.__add", l => PushV2(l, V2(l, 1) + V2(l, 2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2Sub(nint L) => Guard(L, "Vector2.__sub", l => PushV2(l, V2(l, 1) - V2(l, 2)));

    /// <summary>
    /// Lua keeps the operands in written order, so 2 * v arrives with the number at index 1 and v *
    /// 2 with it at index 2; both give (2, 4) for v = (1, 2). There is no componentwise product:
    /// for v * w the second vector is passed to CheckFloat.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2Mul(nint L) => Guard(L, "Vector2.__mul", l =>
        PushV2(l, lua_type(l, 1) == LUA_TNUMBER ? V2(l, 2) * F(l, 1) : V2(l, 1) * F(l, 2)));

    /// <summary>
    /// The vector has to be on the left. Dividing by 0 follows float rules and does not throw: (1,
    /// 0) / 0 gives infinity and NaN.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2Div(nint L) => Guard(L, "Vector2.__div", l => PushV2(l, V2(l, 1) / F(l, 2)));

    /// <summary>
    /// Lua passes the operand of a unary minus twice; only the first copy is needed.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2Unm(nint L) => Guard(L, "Vector2.__unm", l => PushV2(l, -V2(l, 1)));

    /// <summary>
    /// Lua calls __eq only for two different userdata, so v == 5 is false without coming here. It
    /// is what makes two separate copies with the same components equal; the comparison is exact,
    /// with no tolerance.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2Eq(nint L) => Guard(L, "Vector2.__eq", l => Bool(l, V2(l, 1) == V2(l, 2)));

    /// <summary>
    /// Supplying __tostring keeps the builder from installing its default ObjectToString. The
    /// vector (1, 2.5) prints as "(1.00, 2.50)".
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V2ToString(nint L) => Guard(L, "Vector2.__tostring", l =>
    {
        var v = V2(l, 1);
        LuaStack.PushString(l, "(" + Num(v.X) + ", " + Num(v.Y) + ")");
        return 1;
    });

    /// <summary>
    /// Lua's C API takes a boolean as an int, hence the conversion to 1 or 0.
    /// </summary>
    private static int Bool(nint L, bool b)
    {
        lua_pushboolean(L, b ? 1 : 0);
        return 1;
    }

    // ---------------------------------------------------------------- Vector3
    private static Vector3 V3(nint L, int i) => LuaStack.CheckValue<Vector3>(L, i, LuaStack.TagVector3);

    /// <summary>
    /// Points into the userdata at index 1, where setters find their object. The pointer holds only
    /// while that userdata is alive, which its stack slot ensures during the call, so use it at
    /// once and do not store it.
    /// </summary>
    private static Vector3* V3Ptr(nint L) => LuaStack.CheckValuePtr<Vector3>(L, 1, LuaStack.TagVector3);

    private static int PushV3(nint L, Vector3 v)
    {
        LuaStack.PushValue(L, v, LuaStack.TagVector3);
        return 1;
    }

    /// <summary>
    /// Components left out become 0, as in Vector2.New.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3New(nint L) => Guard(L, "Vector3.New", l => PushV3(l, new Vector3(FOr(l, 1, 0), FOr(l, 2, 0), FOr(l, 3, 0))));

    private static int V3GetX(nint L) => Guard(L, "Vector3.x", l => Num(l, V3(l, 1).X));

    private static int V3GetY(nint L) => Guard(L, "Vector3.y", l => Num(l, V3(l, 1).Y));

    private static int V3GetZ(nint L) => Guard(L, "Vector3.z", l => Num(l, V3(l, 1).Z));

    private static int V3SetX(nint L) => Guard(L, "Vector3.x", l => { V3Ptr(l)->X = F(l, 2); return 0; });

    private static int V3SetY(nint L) => Guard(L, "Vector3.y", l => { V3Ptr(l)->Y = F(l, 2); return 0; });

    private static int V3SetZ(nint L) => Guard(L, "Vector3.z", l => { V3Ptr(l)->Z = F(l, 2); return 0; });

    private static int V3Magnitude(nint L) => Guard(L, "Vector3.magnitude", l => Num(l, V3(l, 1).Length()));

    /// <summary>
    /// Skips the square root: (1, 2, 2) gives 9 where magnitude gives 3. That is enough for
    /// comparing lengths.
    /// </summary>
    private static int V3SqrMagnitude(nint L) => Guard(L, "Vector3.sqrMagnitude", l => Num(l, V3(l, 1).LengthSquared()));

    /// <summary>
    /// Returns a zero vector unchanged to avoid the NaN of a division by zero length; shared by the
    /// normalized property and the Normalize function so that both agree.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v) => v == Vector3.Zero ? v : Vector3.Normalize(v);

    private static int V3Normalized(nint L) => Guard(L, "Vector3.normalized", l => PushV3(l, SafeNormalize(V3(l, 1))));

    /// <summary>
    /// Does not modify its argument: v:Normalize() returns the unit vector and leaves v as it was,
    /// so a script has to use the result.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Normalize(nint L) => Guard(L, "Vector3.Normalize", l => PushV3(l, SafeNormalize(V3(l, 1))));

    private static int V3Zero(nint L) => Guard(L, "Vector3.zero", l => PushV3(l, Vector3.Zero));

    private static int V3One(nint L) => Guard(L, "Vector3.one", l => PushV3(l, Vector3.One));

    private static int V3Up(nint L) => Guard(L, "Vector3.up", l => PushV3(l, Vector3.UnitY));

    private static int V3Down(nint L) => Guard(L, "Vector3.down", l => PushV3(l, -Vector3.UnitY));

    private static int V3Right(nint L) => Guard(L, "Vector3.right", l => PushV3(l, Vector3.UnitX));

    private static int V3Left(nint L) => Guard(L, "Vector3.left", l => PushV3(l, -Vector3.UnitX));

    /// <summary>
    /// Forward is +Z, (0, 0, 1), and back is its negation.
    /// </summary>
    private static int V3Forward(nint L) => Guard(L, "Vector3.forward", l => PushV3(l, Vector3.UnitZ));

    private static int V3Back(nint L) => Guard(L, "Vector3.back", l => PushV3(l, -Vector3.UnitZ));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Dot(nint L) => Guard(L, "Vector3.Dot", l => Num(l, Vector3.Dot(V3(l, 1), V3(l, 2))));

    /// <summary>
    /// Argument order sets the sign: Cross(right, up) is (1, 0, 0) x (0, 1, 0) = (0, 0, 1), which
    /// is forward, and swapping the two gives back.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Cross(nint L) => Guard(L, "Vector3.Cross", l => PushV3(l, Vector3.Cross(V3(l, 1), V3(l, 2))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Distance(nint L) => Guard(L, "Vector3.Distance", l => Num(l, Vector3.Distance(V3(l, 1), V3(l, 2))));

    /// <summary>
    /// Clamps the factor to 0..1 like Vector2.Lerp, so it never extrapolates.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Lerp(nint L) => Guard(L, "Vector3.Lerp", l => PushV3(l, Vector3.Lerp(V3(l, 1), V3(l, 2), Math.Clamp(F(l, 3), 0, 1))));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Add(nint L) => Guard(L, "Vector3.__add", l => PushV3(l, V3(l, 1) + V3(l, 2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Sub(nint L) => Guard(L, "Vector3.__sub", l => PushV3(l, V3(l, 1) - V3(l, 2)));

    /// <summary>
    /// Accepts the number on either side, as for Vector2. Lua tries the left operand's metamethod
    /// first, so a vector written to the left of a quaternion also lands here, with the quaternion
    /// passed to CheckFloat.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Mul(nint L) => Guard(L, "Vector3.__mul", l =>
        PushV3(l, lua_type(l, 1) == LUA_TNUMBER ? V3(l, 2) * F(l, 1) : V3(l, 1) * F(l, 2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Div(nint L) => Guard(L, "Vector3.__div", l => PushV3(l, V3(l, 1) / F(l, 2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Unm(nint L) => Guard(L, "Vector3.__unm", l => PushV3(l, -V3(l, 1)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3Eq(nint L) => Guard(L, "Vector3.__eq", l => Bool(l, V3(l, 1) == V3(l, 2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int V3ToString(nint L) => Guard(L, "Vector3.__tostring", l =>
    {
        var v = V3(l, 1);
        LuaStack.PushString(l, "(" + Num(v.X) + ", " + Num(v.Y) + ", " + Num(v.Z) + ")");
        return 1;
    });

    // ---------------------------------------------------------------- Quaternion
    private static Quaternion Q(nint L, int i) => LuaStack.CheckValue<Quaternion>(L, i, LuaStack.TagQuaternion);

    private static Quaternion* QPtr(nint L) => LuaStack.CheckValuePtr<Quaternion>(L, 1, LuaStack.TagQuaternion);

    private static int PushQ(nint L, Quaternion q)
    {
        LuaStack.PushValue(L, q, LuaStack.TagQuaternion);
        return 1;
    }

    /// <summary>
    /// The fourth component defaults to 1, not 0, so Quaternion.New() is the identity (0, 0, 0, 1).
    /// The components are taken as given, without normalizing.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int QNew(nint L) => Guard(L, "Quaternion.New", l => PushQ(l, new Quaternion(FOr(l, 1, 0), FOr(l, 2, 0), FOr(l, 3, 0), FOr(l, 4, 1))));

    /// <summary>
    /// Takes either one Vector3 or three numbers; the tag at index 1 decides, so Euler(v) and
    /// Euler(v.x, v.y, v.z) give the same rotation. In the number form all three are required.
    /// Units and axis order are those of Transform.FromEuler, and eulerAngles goes back through
    /// Transform.ToEuler.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int QEuler(nint L) => Guard(L, "Quaternion.Euler", l =>
        PushQ(l, Transform.FromEuler(LuaStack.ValueTag(l, 1) == LuaStack.TagVector3 ? V3(l, 1) : new Vector3(F(l, 1), F(l, 2), F(l, 3)))));

    /// <summary>
    /// Computed on each read and pushed as a separate Vector3, so q.eulerAngles.y = 90 changes only
    /// that vector and leaves q alone.
    /// </summary>
    private static int QEulerAngles(nint L) => Guard(L, "Quaternion.eulerAngles", l => PushV3(l, Transform.ToEuler(Q(l, 1))));

    private static int QGetX(nint L) => Guard(L, "Quaternion.x", l => Num(l, Q(l, 1).X));

    private static int QGetY(nint L) => Guard(L, "Quaternion.y", l => Num(l, Q(l, 1).Y));

    private static int QGetZ(nint L) => Guard(L, "Quaternion.z", l => Num(l, Q(l, 1).Z));

    private static int QGetW(nint L) => Guard(L, "Quaternion.w", l => Num(l, Q(l, 1).W));

    /// <summary>
    /// Writes one component and leaves the other three, with no renormalizing, so a unit quaternion
    /// generally stops being one after a single assignment.
    /// </summary>
    private static int QSetX(nint L) => Guard(L, "Quaternion.x", l => { QPtr(l)->X = F(l, 2); return 0; });

    private static int QSetY(nint L) => Guard(L, "Quaternion.y", l => { QPtr(l)->Y = F(l, 2); return 0; });

    private static int QSetZ(nint L) => Guard(L, "Quaternion.z", l => { QPtr(l)->Z = F(l, 2); return 0; });

    private static int QSetW(nint L) => Guard(L, "Quaternion.w", l => { QPtr(l)->W = F(l, 2); return 0; });

    private static int QIdentity(nint L) => Guard(L, "Quaternion.identity", l => PushQ(l, Quaternion.Identity));

    /// <summary>
    /// The right operand picks the meaning: q * v rotates the vector and pushes a Vector3, anything
    /// else is treated as a quaternion product. The product applies its right factor first, so (a *
    /// b) * v equals a * (b * v) up to rounding.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int QMul(nint L) => Guard(L, "Quaternion.__mul", l =>
        LuaStack.ValueTag(l, 2) == LuaStack.TagVector3
            ? PushV3(l, Vector3.Transform(V3(l, 2), Q(l, 1)))
            : PushQ(l, Q(l, 1) * Q(l, 2)));

    /// <summary>
    /// Compares components, not rotations: (0, 0, 0, 1) and (0, 0, 0, -1) describe the same
    /// rotation but are unequal.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int QEq(nint L) => Guard(L, "Quaternion.__eq", l => Bool(l, Q(l, 1) == Q(l, 2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int QToString(nint L) => Guard(L, "Quaternion.__tostring", l =>
    {
        var q = Q(l, 1);
        LuaStack.PushString(l, "(" + Num(q.X) + ", " + Num(q.Y) + ", " + Num(q.Z) + ", " + Num(q.W) + ")");
        return 1;
    });

    // ---------------------------------------------------------------- Color
    private static Color C(nint L, int i) => LuaStack.CheckValue<Color>(L, i, LuaStack.TagColor);

    private static int PushC(nint L, Color c)
    {
        LuaStack.PushValue(L, c, LuaStack.TagColor);
        return 1;
    }

    // Color is a read-only record struct; setters write a changed copy back into the userdata.
    private static int SetC(nint L, Func<Color, float, Color> change)
    {
        // The argument is read and the changed copy built before the store, so the color keeps its
        // old value if either step throws.
        var p = LuaStack.CheckValuePtr<Color>(L, 1, LuaStack.TagColor);
        *p = change(*p, F(L, 2));
        return 0;
    }

    /// <summary>
    /// Alpha defaults to 1 and the other channels to 0, so Color.New() is (0, 0, 0, 1) and
    /// Color.New(1, 0.5, 0) needs no fourth argument.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CNew(nint L) => Guard(L, "Color.New", l => PushC(l, new Color(FOr(l, 1, 0), FOr(l, 2, 0), FOr(l, 3, 0), FOr(l, 4, 1))));

    /// <summary>
    /// Interpolates each channel, alpha included, as a + (b - a) * t with t clamped to 0..1: red
    /// 0.2 and 0.6 at t = 0.5 give 0.4.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CLerp(nint L) => Guard(L, "Color.Lerp", l =>
    {
        var a = C(l, 1);
        var b = C(l, 2);
        var t = Math.Clamp(F(l, 3), 0, 1);
        return PushC(l, new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t)));
    });

    private static int CGetR(nint L) => Guard(L, "Color.r", l => Num(l, C(l, 1).R));

    private static int CGetG(nint L) => Guard(L, "Color.g", l => Num(l, C(l, 1).G));

    private static int CGetB(nint L) => Guard(L, "Color.b", l => Num(l, C(l, 1).B));

    private static int CGetA(nint L) => Guard(L, "Color.a", l => Num(l, C(l, 1).A));

    private static int CSetR(nint L) => Guard(L, "Color.r", l => SetC(l, (c, v) => c with { R = v }));

    private static int CSetG(nint L) => Guard(L, "Color.g", l => SetC(l, (c, v) => c with { G = v }));

    private static int CSetB(nint L) => Guard(L, "Color.b", l => SetC(l, (c, v) => c with { B = v }));

    private static int CSetA(nint L) => Guard(L, "Color.a", l => SetC(l, (c, v) => c with { A = v }));

    private static int CWhite(nint L) => Guard(L, "Color.white", l => PushC(l, Color.White));

    private static int CBlack(nint L) => Guard(L, "Color.black", l => PushC(l, Color.Black));

    private static int CClear(nint L) => Guard(L, "Color.clear", l => PushC(l, Color.Clear));

    /// <summary>
    /// Passes only three channels, leaving alpha to Color's constructor, as do green and blue.
    /// </summary>
    private static int CRed(nint L) => Guard(L, "Color.red", l => PushC(l, new Color(1, 0, 0)));

    private static int CGreen(nint L) => Guard(L, "Color.green", l => PushC(l, new Color(0, 1, 0)));

    private static int CBlue(nint L) => Guard(L, "Color.blue", l => PushC(l, new Color(0, 0, 1)));

    /// <summary>
    /// The cases are tried in order: number on the left, number on the right, then two colors,
    /// which use Color's own operator. The number tests have to come first, because the last case
    /// reads both operands as colors.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CMul(nint L) => Guard(L, "Color.__mul", l =>
        lua_type(l, 1) == LUA_TNUMBER ? PushC(l, Scale(C(l, 2), F(l, 1)))
        : lua_type(l, 2) == LUA_TNUMBER ? PushC(l, Scale(C(l, 1), F(l, 2)))
        : PushC(l, C(l, 1) * C(l, 2)));

    /// <summary>
    /// Scales alpha along with the other channels and does no clamping of its own: (1, 1, 1, 1)
    /// times 0.5 passes 0.5 for all four.
    /// </summary>
    private static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CEq(nint L) => Guard(L, "Color.__eq", l => Bool(l, C(l, 1) == C(l, 2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CToString(nint L) => Guard(L, "Color.__tostring", l =>
    {
        var c = C(l, 1);
        LuaStack.PushString(l, "RGBA(" + Num(c.R) + ", " + Num(c.G) + ", " + Num(c.B) + ", " + Num(c.A) + ")");
        return 1;
    });

    // ---------------------------------------------------------------- Rect
    private static Rect R(nint L, int i) => LuaStack.CheckValue<Rect>(L, i, LuaStack.TagRect);

    private static int PushR(nint L, Rect r)
    {
        LuaStack.PushValue(L, r, LuaStack.TagRect);
        return 1;
    }

    // Rect is a read-only record struct too.
    private static int SetR(nint L, Func<Rect, float, Rect> change)
    {
        var p = LuaStack.CheckValuePtr<Rect>(L, 1, LuaStack.TagRect);
        *p = change(*p, F(L, 2));
        return 0;
    }

    /// <summary>
    /// All four numbers default to 0, so New(1, 2) makes a rectangle without extent.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RNew(nint L) => Guard(L, "Rect.New", l => PushR(l, new Rect(FOr(l, 1, 0), FOr(l, 2, 0), FOr(l, 3, 0), FOr(l, 4, 0))));

    /// <summary>
    /// The numbers are paired as two corners, not as position and size: MinMaxRect(1, 2, 4, 6)
    /// passes (1, 2) and (4, 6). None of them has a default.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RMinMax(nint L) => Guard(L, "Rect.MinMaxRect", l => PushR(l, Rect.MinMax(new Vector2(F(l, 1), F(l, 2)), new Vector2(F(l, 3), F(l, 4)))));

    /// <summary>
    /// Usually called as r:Contains(p). The point has to be a Vector2 userdata, not two numbers;
    /// whether an edge counts as inside is decided by Rect.Contains.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RContains(nint L) => Guard(L, "Rect.Contains", l => Bool(l, R(l, 1).Contains(V2(l, 2))));

    private static int RGetX(nint L) => Guard(L, "Rect.x", l => Num(l, R(l, 1).X));

    private static int RGetY(nint L) => Guard(L, "Rect.y", l => Num(l, R(l, 1).Y));

    private static int RGetWidth(nint L) => Guard(L, "Rect.width", l => Num(l, R(l, 1).Width));

    private static int RGetHeight(nint L) => Guard(L, "Rect.height", l => Num(l, R(l, 1).Height));

    private static int RGetXMax(nint L) => Guard(L, "Rect.xMax", l => Num(l, R(l, 1).XMax));

    private static int RGetYMax(nint L) => Guard(L, "Rect.yMax", l => Num(l, R(l, 1).YMax));

    /// <summary>
    /// Pushes a separate Vector2, so r.position.x = 5 changes only that vector, and r.position = v
    /// is refused because no setter is registered. To move the rectangle, a script assigns r.x and
    /// r.y.
    /// </summary>
    private static int RGetMin(nint L) => Guard(L, "Rect.position", l => PushV2(l, R(l, 1).Min));

    private static int RGetSize(nint L) => Guard(L, "Rect.size", l => PushV2(l, R(l, 1).Size));

    private static int RGetCenter(nint L) => Guard(L, "Rect.center", l => PushV2(l, R(l, 1).Center));

    /// <summary>
    /// Replaces X and keeps Width, so this moves the rectangle and does not stretch it.
    /// </summary>
    private static int RSetX(nint L) => Guard(L, "Rect.x", l => SetR(l, (r, v) => r with { X = v }));

    private static int RSetY(nint L) => Guard(L, "Rect.y", l => SetR(l, (r, v) => r with { Y = v }));

    private static int RSetWidth(nint L) => Guard(L, "Rect.width", l => SetR(l, (r, v) => r with { Width = v }));

    private static int RSetHeight(nint L) => Guard(L, "Rect.height", l => SetR(l, (r, v) => r with { Height = v }));

    /// <summary>
    /// The default value has every field at zero.
    /// </summary>
    private static int RZero(nint L) => Guard(L, "Rect.zero", l => PushR(l, default));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int REq(nint L) => Guard(L, "Rect.__eq", l => Bool(l, R(l, 1) == R(l, 2)));

    /// <summary>
    /// Labels each number, for example "(x:0.00, y:1.50, width:10.00, height:5.00)".
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RToString(nint L) => Guard(L, "Rect.__tostring", l =>
    {
        var r = R(l, 1);
        LuaStack.PushString(l, "(x:" + Num(r.X) + ", y:" + Num(r.Y) + ", width:" + Num(r.Width) + ", height:" + Num(r.Height) + ")");
        return 1;
    });
}

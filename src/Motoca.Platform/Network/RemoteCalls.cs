using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Network;

/// <summary>Marks a component method as callable by name through its object's network view.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute { }

/// <summary>What a remote-call receiver may know about the call: who sent it, on which view. Add it as a last parameter.</summary>
public readonly record struct RemoteCallInfo(int SenderActor, NetPlayer? Sender, NetworkView View);

/// <summary>
/// A text argument of a received call, lent for that call, for a receiver that shows it without making a string:
/// such a receiver takes a <see cref="CallText"/> where others take a string (the wire carries both alike, and senders
/// send strings). Read it during the call; keep none of it.
/// </summary>
public sealed class CallText
{
    private char[] _chars = [];
    private string? _string;

    /// <summary>Makes an empty text (the codec fills it from the wire).</summary>
    internal CallText() { }

    // A string this device sent and runs here too: shown as it is, without a copy.
    internal CallText(string text)
    {
        _string = text;
        Length = text.Length;
    }

    /// <summary>The number of characters.</summary>
    public int Length { get; private set; }

    /// <summary>The characters.</summary>
    public ReadOnlySpan<char> Span => _string is null ? _chars.AsSpan(0, Length) : _string.AsSpan();

    /// <summary>The text as a new string.</summary>
    public override string ToString() => _string ?? new string(Span);

    internal void Read(ref WireReader r)
    {
        Length = r.String(ref _chars);
        _string = null;
    }
}

/// <summary>Encodes and decodes remote-call arguments with a type tag per value.</summary>
public static class RpcCodec
{
    private const byte NullTag = 0, IntTag = 1, FloatTag = 2, BoolTag = 3, StringTag = 4, BytesTag = 5, IntArrayTag = 6, Vector3Tag = 7, QuaternionTag = 8;

    /// <summary>Most arguments of one call.</summary>
    public const int MaxArguments = 16;

    /// <summary>The argument types the wire carries.</summary>
    public static bool IsSupported(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t == typeof(byte[]) ||
        t == typeof(int[]) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(CallText);

    /// <summary>Writes the arguments; false with the offending index when a value has a type the wire does not carry.</summary>
    public static bool Write(WireWriter w, object?[] args, out int badIndex)
    {
        badIndex = -1;
        if (args.Length > MaxArguments) { badIndex = MaxArguments; return false; }
        w.Byte((byte)args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case null: w.Byte(NullTag); break;
                case int v: w.Byte(IntTag); w.Int(v); break;
                case float v: w.Byte(FloatTag); w.Float(v); break;
                case bool v: w.Byte(BoolTag); w.Bool(v); break;
                case string v: w.Byte(StringTag); w.String(v); break;
                case CallText v: w.Byte(StringTag); w.String(v.Span); break;
                case byte[] v: w.Byte(BytesTag); w.Bytes(v); break;
                case int[] v: w.Byte(IntArrayTag); w.IntArray(v); break;
                case Vector3 v: w.Byte(Vector3Tag); w.Vector3(v); break;
                case Quaternion v: w.Byte(QuaternionTag); w.Quaternion(v); break;
                default: badIndex = i; return false;
            }
        }
        return true;
    }

    /// <summary>Reads arguments; null when the block is malformed.</summary>
    public static object?[]? Read(ReadOnlySpan<byte> data) => Decode(data, lent: false);

    /// <summary>
    /// Reads a received call's arguments into an array lent for that call only, with its numbers and vectors in boxes
    /// lent with it: give it back with <see cref="GiveBack"/> once the receivers have run. A receiver reads its values
    /// during the call and keeps none of the array or the boxes (strings and arrays are its own to keep). Null when
    /// the block is malformed. A text arrives as a <see cref="CallText"/> lent with the array (see <see cref="Arg{T}"/>).
    /// </summary>
    internal static object?[]? ReadLent(ReadOnlySpan<byte> data) => Decode(data, lent: true);

    /// <summary>
    /// An argument array for a call sent from this device, lent like a received call's: its numbers and vectors go in
    /// boxes that stay with the array (shared ones for flags and small counts). Give it back with <see cref="GiveBack"/>
    /// once the call is sent and its receivers here have run; they, like those of a received call, keep none of it.
    /// </summary>
    public static object?[] LendArguments<T1>(T1 a1)
    {
        var args = Lend(1);
        Put(args, 0, Box(a1, args[0]));
        return args;
    }

    /// <inheritdoc cref="LendArguments{T1}(T1)"/>
    public static object?[] LendArguments<T1, T2>(T1 a1, T2 a2)
    {
        var args = Lend(2);
        Put(args, 0, Box(a1, args[0]));
        Put(args, 1, Box(a2, args[1]));
        return args;
    }

    /// <inheritdoc cref="LendArguments{T1}(T1)"/>
    public static object?[] LendArguments<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var args = Lend(3);
        Put(args, 0, Box(a1, args[0]));
        Put(args, 1, Box(a2, args[1]));
        Put(args, 2, Box(a3, args[2]));
        return args;
    }

    /// <inheritdoc cref="LendArguments{T1}(T1)"/>
    public static object?[] LendArguments<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var args = Lend(4);
        Put(args, 0, Box(a1, args[0]));
        Put(args, 1, Box(a2, args[1]));
        Put(args, 2, Box(a3, args[2]));
        Put(args, 3, Box(a4, args[3]));
        return args;
    }

    // A value for a lent array's slot: the wire's numbers and vectors go into the slot's own box when it has one of
    // that type; strings and arrays are the caller's and go as they are.
    private static object? Box<T>(T value, object? slot)
    {
        if (typeof(T) == typeof(int)) return BoxInt(Unsafe.As<T, int>(ref value), slot);
        if (typeof(T) == typeof(float)) return Rebox(Unsafe.As<T, float>(ref value), slot);
        if (typeof(T) == typeof(bool)) return Unsafe.As<T, bool>(ref value) ? True : False;
        if (typeof(T) == typeof(Vector3)) return Rebox(Unsafe.As<T, Vector3>(ref value), slot);
        if (typeof(T) == typeof(Quaternion)) return Rebox(Unsafe.As<T, Quaternion>(ref value), slot);
        return value;
    }

    /// <summary>Gives back an array from <see cref="ReadLent"/> or <see cref="LendArguments{T1}(T1)"/>; its boxes stay with it for the next call.</summary>
    public static void GiveBack(object?[] args)
    {
        if (args.Length == 0) return;
        for (int i = 0; i < args.Length; i++)
            if (!Reusable(args[i])) args[i] = null; // drops strings and arrays the receivers may have kept
        var free = (_lent ??= new Stack<object?[]>[MaxArguments + 1])[args.Length] ??= new Stack<object?[]>();
        free.Push(args);
    }

    // Lent arrays by length, per thread (each game's engine reads its calls on one thread).
    [ThreadStatic] private static Stack<object?[]>[]? _lent;

    private static object?[] Lend(int n)
    {
        var free = _lent?[n];
        return free is { Count: > 0 } ? free.Pop() : new object?[n];
    }

    private static object?[]? Decode(ReadOnlySpan<byte> data, bool lent)
    {
        var r = new WireReader(data);
        int n = r.Byte();
        if (r.Failed || n > MaxArguments) return null;
        var args = n == 0 ? Array.Empty<object?>() : lent ? Lend(n) : new object?[n];
        for (int i = 0; i < n && !r.Failed; i++)
        {
            // A lent array's slot still holds its box from the call before: a value of the same type goes into it.
            object? box = lent ? args[i] : null;
            object? value = r.Byte() switch
            {
                NullTag => null,
                IntTag => BoxInt(r.Int(), box),
                FloatTag => Rebox(r.Float(), box),
                BoolTag => r.Bool() ? True : False,
                StringTag => lent ? ReadText(ref r, box) : r.String(),
                BytesTag => r.BytesSpan(Wire.MaxCallArguments).ToArray(),
                IntArrayTag => r.IntArray(Wire.MaxCallArguments / 4),
                Vector3Tag => Rebox(r.Vector3(), box),
                QuaternionTag => Rebox(r.Quaternion(), box),
                _ => Fail(ref r),
            };
            if (lent) Put(args, i, value);
            else args[i] = value;
        }
        if (r.AtEndOk) return args;
        if (lent) GiveBack(args);
        return null;

        static object? Fail(ref WireReader r) { r.Fail(); return null; }
    }

    // A lent array's text keeps its characters' buffer from call to call.
    private static CallText ReadText(ref WireReader r, object? box)
    {
        var text = box as CallText ?? Unpark<CallText>() as CallText ?? new CallText();
        text.Read(ref r);
        return text;
    }

    /// <summary>Texts received for string parameters: one that arrives again (a phone number, a link) reads back the string held for it.</summary>
    internal static readonly RecentStrings ReceivedStrings = new();

    /// <summary>
    /// A received value as a receiver's parameter of type <typeparamref name="T"/>: a text lent for the call becomes
    /// the string held for it for a string parameter, and a string sent from here is shown as a text for a
    /// <see cref="CallText"/> parameter.
    /// </summary>
    internal static T Arg<T>(object? value)
    {
        if (typeof(T) == typeof(string) && value is CallText text) return (T)(object)ReceivedStrings.Get(text.Span);
        if (typeof(T) == typeof(CallText) && value is string s) return (T)(object)new CallText(s);
        return (T)value!;
    }

    /// <summary>Turns the values of a lent array into the parameter types (see <see cref="Arg{T}"/>), in place.</summary>
    internal static void Adapt(object?[] args, Type[] types)
    {
        for (int i = 0; i < args.Length && i < types.Length; i++)
        {
            // Through Put: a text replaced by its string waits for the next call's text instead of being dropped.
            if (types[i] == typeof(string)) Put(args, i, Arg<string>(args[i]));
            else if (types[i] == typeof(CallText)) Put(args, i, Arg<CallText>(args[i]));
        }
    }

    // A box the lent array kept (its own: shared ones are never kept) is written over, else one another slot gave up;
    // only when there is none is a new box made.
    private static object Rebox<T>(T value, object? box) where T : struct
    {
        if (box is T || (box = Unpark<T>()) is not null)
        {
            Unsafe.Unbox<T>(box) = value;
            return box;
        }
        return value;
    }

    // Puts a value in a lent array's slot; the box or text it held, when it is another, waits for a slot of its type,
    // so that calls of different shapes taking turns in arrays of one length build nothing.
    private static void Put(object?[] args, int i, object? value)
    {
        var old = args[i];
        args[i] = value;
        if (old is null || ReferenceEquals(old, value) || !Reusable(old)) return;
        var parked = (_parked ??= new Dictionary<Type, Stack<object>>()).TryGetValue(old.GetType(), out var stack) ? stack : _parked[old.GetType()] = new Stack<object>();
        if (parked.Count < MaxParked) parked.Push(old);
    }

    private static object? Unpark<T>() => _parked is not null && _parked.TryGetValue(typeof(T), out var stack) && stack.Count > 0 ? stack.Pop() : null;

    // Boxes and texts out of their slots, by type, per thread (a few of each are enough for calls taking turns).
    [ThreadStatic] private static Dictionary<Type, Stack<object>>? _parked;
    private const int MaxParked = 16;

    private static object BoxInt(int v, object? box) => v is >= SmallIntMin and <= SmallIntMax ? SmallInts[v - SmallIntMin] : Rebox(v, box);

    private static bool IsShared(object box) =>
        ReferenceEquals(box, True) || ReferenceEquals(box, False)
        || (box is int v && v is >= SmallIntMin and <= SmallIntMax && ReferenceEquals(SmallInts[v - SmallIntMin], box));

    private static bool Reusable(object? value) => value is int or float or Vector3 or Quaternion or CallText && !IsShared(value);

    // Received flags, slots, counts and small amounts come again and again: their boxes are made once and shared
    // (a box is never written through, so sharing one is safe).
    private static readonly object True = true, False = false;
    private const int SmallIntMin = -1, SmallIntMax = 255;
    private static readonly object[] SmallInts = Enumerable.Range(SmallIntMin, SmallIntMax - SmallIntMin + 1).Select(i => (object)i).ToArray();

    /// <summary>True when the values fit the parameter types exactly (null fits any reference type).</summary>
    public static bool Matches(object?[] args, Type[] types)
    {
        if (args.Length != types.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is null) { if (types[i].IsValueType) return false; }
            else if (a.GetType() != types[i] && !(IsText(a.GetType()) && IsText(types[i]))) return false;
        }
        return true;
    }

    // A text fits a string parameter and the other way round: the wire carries both as a string.
    private static bool IsText(Type t) => t == typeof(string) || t == typeof(CallText);

    /// <summary>The type names of the values, for log lines.</summary>
    public static string Describe(object?[] args) => "(" + string.Join(", ", args.Select(a => a is CallText ? nameof(String) : a?.GetType().Name ?? "null")) + ")";
}

/// <summary>The names of every receiver bound so far, so that a received call's name is read without a new string.</summary>
internal static class RemoteCallNames
{
    public static readonly KnownStrings Known = new();

    /// <summary>Names nobody here takes (a peer's mistake or a newer game's call), held so that one sent again and again makes no new string.</summary>
    public static readonly RecentStrings Unbound = new(64);
}

/// <summary>One receiver of a named call: its parameter types and a compiled invoker (no reflection per call).</summary>
internal sealed class RemoteCallBinding
{
    public required string Method { get; init; }
    public required Type[] ParameterTypes { get; init; }
    public required bool WantsInfo { get; init; }
    /// <summary>Invokes on the target with the wire arguments (and the call info appended when wanted).</summary>
    public required Action<object?, object?[], RemoteCallInfo> Invoke { get; init; }
    /// <summary>The component the call runs on (null for a handler registered on the view).</summary>
    public Component? Target { get; init; }
}

/// <summary>Finds the methods marked <see cref="RemoteCallAttribute"/> of a component type once and compiles their invokers.</summary>
internal static class RemoteCallTable
{
    private static readonly Dictionary<Type, (RemoteCallBinding[] bindings, string[] errors)> Cache = new();

    /// <summary>The receivers of a type; methods that cannot be receivers are named in errors.</summary>
    public static RemoteCallBinding[] For(Type type, out string[] errors)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found))
            {
                errors = found.errors;
                return found.bindings;
            }
            var list = new List<RemoteCallBinding>();
            var problems = new List<string>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetCustomAttribute<RemoteCallAttribute>() is null) continue;
                    if (list.Any(b => b.Method == m.Name)) continue; // an override lower down already counts
                    var b = Compile(m);
                    if (b is not null) list.Add(b);
                    else problems.Add($"{type.Name}.{m.Name} cannot be a remote call: it must return nothing and take only int, float, bool, string (or CallText), byte[], int[], Vector3 or Quaternion values.");
                }
            }
            var result = list.ToArray();
            errors = problems.ToArray();
            Cache[type] = (result, errors);
            return result;
        }
    }

    private static RemoteCallBinding? Compile(MethodInfo m)
    {
        var ps = m.GetParameters();
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RemoteCallInfo);
        var wire = (wantsInfo ? ps[..^1] : ps).Select(p => p.ParameterType).ToArray();
        if (m.ReturnType != typeof(void) || wire.Any(t => !RpcCodec.IsSupported(t)) || wire.Length > RpcCodec.MaxArguments)
            return null;
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var info = Expression.Parameter(typeof(RemoteCallInfo), "info");
        var callArgs = new List<Expression>();
        for (int i = 0; i < wire.Length; i++)
        {
            var value = Expression.ArrayIndex(args, Expression.Constant(i));
            callArgs.Add(wire[i] == typeof(string) || wire[i] == typeof(CallText)
                ? Expression.Call(typeof(RpcCodec).GetMethod(nameof(RpcCodec.Arg), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(wire[i]), value)
                : Expression.Convert(value, wire[i]));
        }
        if (wantsInfo) callArgs.Add(info);
        var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, callArgs);
        var invoke = Expression.Lambda<Action<object?, object?[], RemoteCallInfo>>(call, target, args, info).Compile();
        RemoteCallNames.Known.Add(m.Name);
        return new RemoteCallBinding { Method = m.Name, ParameterTypes = wire, WantsInfo = wantsInfo, Invoke = invoke };
    }
}

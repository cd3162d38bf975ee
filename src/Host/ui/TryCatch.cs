// The fixed pool of script-callable entry points: 100 trampolines func0 ... func99, each a plain native entry
// point that serves the registration entry given its number. Nothing is generated at run time. A Lua state
// that closes gives its trampolines back, so a host started again in the same process (tests, a second
// boot) finds the pool as the first one did.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding;


/// <summary>One registration entry: a target paired with the first free trampoline.</summary>
public sealed unsafe class TryCatch : TryCatchInfo
{
    /// <summary>
    /// Sizes the slot array and has to agree with two other places: the address list in
    /// InitFuncList and the funcN methods. The constructor uses one index for both s_served and
    /// funcList, so a larger value here without matching addresses would make funcList[free] throw
    /// once the search reaches index 100. A smaller value would leave the last trampolines never
    /// handed out. Change the three together.
    /// </summary>
    private const int PoolSize = 100;

    /// <summary>The pool: index N holds funcN; filled once with 100 entries.</summary>
    public static readonly List<IntPtr> funcList = [];
    /// <summary>The entries of the Lua states still open, in creation order.</summary>
    public static readonly List<TryCatch> list = [];
    // funcN serves served[N]; null while funcN is free. Until a state closes, entry N of the process gets funcN.
    private static readonly TryCatch?[] s_served = new TryCatch?[PoolSize];
    /// <summary>The Lua state of the trampoline call in progress.</summary>
    public static IntPtr L;
    /// <summary>Result count of the call in progress.</summary>
    public static int ret;
    /// <summary>The class being registered; copied into each new entry.</summary>
    public static Type classType = typeof(object);

    /// <summary>The target.</summary>
    public readonly ManualFunction manualFunc;
    /// <summary>The trampoline given to this entry; zero when the pool was exhausted.</summary>
    public readonly IntPtr luaCsFunc;
    /// <summary>The entry's guarded call.</summary>
    public readonly Func<IntPtr, int> _luaCsFunc;
    /// <summary>The Lua state the entry is registered into (the one given to the fixed registration); its closing frees the trampoline.</summary>
    public readonly LuaState? state;

    /// <summary>Creates an entry for <paramref name="func"/> and takes the first free trampoline, if one is left.</summary>
    public TryCatch(ManualFunction func, string name, bool isStatic)
    {
        // Takes a snapshot of the static classType, so the registering code has to set that field
        // before it creates the entries of a class. Changing it later does not affect entries that
        // already exist. The type goes into the error text of GuardedCall: an entry named "Find"
        // created while classType still has its initial value would be reported as
        // "System.Object.Find".
        type = classType;
        this.name = name;
        // Only stored here: neither the constructor nor GuardedCall branches on it. The target can
        // read it, because it receives the whole entry as its argument.
        this.isStatic = isStatic;
        manualFunc = func;
        // Binds the delegate to this instance once, so a trampoline call reuses it instead of
        // allocating a new one. The trampolines reach the entry only through this field, which is
        // why it has to be set before the entry is put into its slot further down.
        _luaCsFunc = GuardedCall;
        // Ownership is decided at this moment from a static field, not from a constructor
        // argument. The field must therefore already hold the state being registered into, because
        // Release later compares this stored value with the state that closes. An entry that
        // recorded a different state would keep its trampoline when its real state goes away.
        state = PelmoraFrame_ManualWrap.lua;
        // Happens before the slot search, so an entry that finds no trampoline is listed too, and
        // the list can grow past 100. For the same reason a position in this list is not a
        // trampoline number: with 103 entries created and none released, the last three are listed
        // but occupy no slot.
        list.Add(this);
        // The first entry of the process fills the pool. The count check keeps later entries from
        // appending the same addresses again, and Release leaves funcList alone, so the addresses
        // stay valid for reuse by the next state.
        if (funcList.Count == 0) InitFuncList();
        // A linear search that yields the lowest empty slot, or -1 when there is none. With slots
        // 0 to 4 taken it gives 5; if slots 1 and 2 have been emptied by Release in the meantime,
        // it gives 1. Numbers are therefore reused from the bottom and do not follow creation
        // order once a state has closed.
        var free = Array.IndexOf(s_served, null);
        if (free < 0)
        {
            // Running out is logged, not thrown, so the constructor completes normally and
            // registration can go on. The creator can tell the outcome only from luaCsFunc, which
            // keeps its default of zero on this path. A zero pointer is not a callable function
            // and must not be called as one.
            LuaFramework.HostLog.Write(LuaFramework.HostEvents.TrampolinesExhausted);
            return;
        }
        // From here on the trampoline with this number leads to this entry. The target, the
        // guarded call and the state are already set at this point, so a call arriving through the
        // slot finds what it needs.
        s_served[free] = this;
        // The same index has to be used for the slot and for the address, because funcN looks only
        // at s_served[N]. With free equal to 7, the entry sits in s_served[7] and hands out the
        // address of func7, and calling that address leads back to this entry.
        luaCsFunc = funcList[free];
    }

    /// <summary>Gives back the trampolines of the entries registered into <paramref name="closed"/>, whose functions can no longer be called.</summary>
    public static void Release(LuaState closed)
    {
        // Compares by state, so entries that never got a trampoline are dropped as well, and
        // entries of other open states stay. The remaining entries move up, which is harmless to
        // the trampolines because they use s_served and not this list.
        list.RemoveAll(e => e.state == closed);
        // Scans the whole slot array because an entry does not record its slot number, and because
        // slots of several states can be mixed. If slots 0 to 2 belong to the closed state and 3
        // and 4 to another, the first three become null, the other two keep working, and the next
        // entry takes func0. Slots are emptied in place and never shifted, since an address
        // already handed to Lua stays tied to its number.
        for (var n = 0; n < s_served.Length; n++)
            if (s_served[n]?.state == closed) s_served[n] = null;
    }

    /// <summary>
    /// The end of the path from Lua: the script calls funcN, which looks up its slot and invokes
    /// _luaCsFunc, which is this method. The returned int follows the convention for native Lua
    /// functions, the number of results left on the stack. The catch is essential because a managed
    /// exception cannot pass through an unmanaged entry point; if it escaped here, the process
    /// would be brought down instead of the script getting an error.
    /// </summary>
    private int GuardedCall(IntPtr l)
    {
        // A target that calls back into scripts may replace L and ret; they are restored for the rest of this call.
        var savedL = L;
        // Example of nesting: an outer target sets ret to 2 and then runs a script function that
        // calls another trampoline, whose target sets ret to 1. The inner call returns 1 to Lua
        // and puts 2 back, so the outer call still reports its own two results.
        var savedRet = ret;
        // Publishes the pointer for the target, which gets no state argument. It is the pointer of
        // this very call, not one derived from the entry's state field: in Lua a coroutine has its
        // own pointer, and arguments and results have to go through the stack of the thread that
        // made the call.
        L = l;
        // A target that returns nothing can leave ret untouched. Without the reset, a nested call
        // would start with the outer call's count, for example 2, and Lua would take two unrelated
        // stack values as its results.
        ret = 0;
        try
        {
            // Passes the entry itself, so one target can serve several registrations and tell them
            // apart by name, type or isStatic. It communicates through the statics: it reads the
            // state from L and leaves its result count in ret.
            manualFunc(this);
            // The value is read before the finally block runs, so the caller receives this
            // target's count even though ret is overwritten with the saved one right afterwards.
            return ret;
        }
        catch (Exception e)
        {
            // Whatever failed inside a hand-written member is reported against its first argument (the receiver).
            return LuaErrors.Raise(l, e, $"{type.FullName}.{name}", blamedArgument: 1);
        }
        finally
        {
            // Runs after a normal return and after the catch alike, so a failing inner call does
            // not leave its pointer or count behind for the outer target. While the catch
            // evaluates its return value, L still refers to the failing call. When the outermost
            // call ends, both fields go back to what they held before it.
            L = savedL;
            ret = savedRet;
        }
    }

    /// <summary>
    /// Takes the addresses of static methods directly, so there are no delegates behind these
    /// pointers that would have to be kept alive for native code. The unmanaged[Cdecl] in each cast
    /// has to match the calling convention in the method's attribute.
    /// </summary>
    private static void InitFuncList()
    {
        // The order is part of the contract: position N must hold the address of funcN. If func3
        // and func4 changed places, the entry in slot 3 would hand out func4, and a script calling
        // it would run whatever entry sits in slot 4.
        funcList.AddRange(
        [
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func0,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func1,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func2,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func3,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func4,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func5,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func6,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func7,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func8,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func9,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func10,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func11,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func12,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func13,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func14,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func15,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func16,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func17,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func18,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func19,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func20,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func21,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func22,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func23,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func24,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func25,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func26,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func27,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func28,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func29,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func30,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func31,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func32,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func33,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func34,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func35,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func36,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func37,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func38,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func39,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func40,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func41,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func42,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func43,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func44,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func45,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func46,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func47,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func48,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func49,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func50,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func51,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func52,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func53,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func54,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func55,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func56,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func57,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func58,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func59,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func60,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func61,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func62,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func63,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func64,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func65,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func66,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func67,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func68,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func69,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func70,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func71,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func72,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func73,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func74,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func75,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func76,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func77,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func78,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func79,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func80,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func81,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func82,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func83,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func84,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func85,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func86,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func87,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func88,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func89,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func90,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func91,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func92,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func93,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func94,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func95,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func96,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func97,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func98,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&func99
        ]);
    }

    /// <summary>
    /// A native Lua function receives nothing but the state pointer, so the method's identity is
    /// the only thing that says which entry is meant; that is why each one has its number written
    /// into its body. The parameter L hides the static field of the same name, which GuardedCall
    /// sets. The exclamation mark only quiets the compiler: the slot must be occupied when the call
    /// arrives, and a failure in the lookup would lie outside GuardedCall's try.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func0(IntPtr L) => s_served[0]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func1(IntPtr L) => s_served[1]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func2(IntPtr L) => s_served[2]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func3(IntPtr L) => s_served[3]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func4(IntPtr L) => s_served[4]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func5(IntPtr L) => s_served[5]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func6(IntPtr L) => s_served[6]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func7(IntPtr L) => s_served[7]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func8(IntPtr L) => s_served[8]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func9(IntPtr L) => s_served[9]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func10(IntPtr L) => s_served[10]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func11(IntPtr L) => s_served[11]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func12(IntPtr L) => s_served[12]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func13(IntPtr L) => s_served[13]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func14(IntPtr L) => s_served[14]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func15(IntPtr L) => s_served[15]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func16(IntPtr L) => s_served[16]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func17(IntPtr L) => s_served[17]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func18(IntPtr L) => s_served[18]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func19(IntPtr L) => s_served[19]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func20(IntPtr L) => s_served[20]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func21(IntPtr L) => s_served[21]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func22(IntPtr L) => s_served[22]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func23(IntPtr L) => s_served[23]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func24(IntPtr L) => s_served[24]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func25(IntPtr L) => s_served[25]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func26(IntPtr L) => s_served[26]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func27(IntPtr L) => s_served[27]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func28(IntPtr L) => s_served[28]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func29(IntPtr L) => s_served[29]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func30(IntPtr L) => s_served[30]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func31(IntPtr L) => s_served[31]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func32(IntPtr L) => s_served[32]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func33(IntPtr L) => s_served[33]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func34(IntPtr L) => s_served[34]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func35(IntPtr L) => s_served[35]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func36(IntPtr L) => s_served[36]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func37(IntPtr L) => s_served[37]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func38(IntPtr L) => s_served[38]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func39(IntPtr L) => s_served[39]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func40(IntPtr L) => s_served[40]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func41(IntPtr L) => s_served[41]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func42(IntPtr L) => s_served[42]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func43(IntPtr L) => s_served[43]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func44(IntPtr L) => s_served[44]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func45(IntPtr L) => s_served[45]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func46(IntPtr L) => s_served[46]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func47(IntPtr L) => s_served[47]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func48(IntPtr L) => s_served[48]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func49(IntPtr L) => s_served[49]!._luaCsFunc(L);
    /// <summary>
    /// The slot is read at each call and not captured, so the same address serves a new entry once
    /// Release has emptied the slot and the constructor has filled it again.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func50(IntPtr L) => s_served[50]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func51(IntPtr L) => s_served[51]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func52(IntPtr L) => s_served[52]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func53(IntPtr L) => s_served[53]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func54(IntPtr L) => s_served[54]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func55(IntPtr L) => s_served[55]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func56(IntPtr L) => s_served[56]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func57(IntPtr L) => s_served[57]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func58(IntPtr L) => s_served[58]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func59(IntPtr L) => s_served[59]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func60(IntPtr L) => s_served[60]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func61(IntPtr L) => s_served[61]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func62(IntPtr L) => s_served[62]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func63(IntPtr L) => s_served[63]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func64(IntPtr L) => s_served[64]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func65(IntPtr L) => s_served[65]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func66(IntPtr L) => s_served[66]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func67(IntPtr L) => s_served[67]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func68(IntPtr L) => s_served[68]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func69(IntPtr L) => s_served[69]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func70(IntPtr L) => s_served[70]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func71(IntPtr L) => s_served[71]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func72(IntPtr L) => s_served[72]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func73(IntPtr L) => s_served[73]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func74(IntPtr L) => s_served[74]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func75(IntPtr L) => s_served[75]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func76(IntPtr L) => s_served[76]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func77(IntPtr L) => s_served[77]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func78(IntPtr L) => s_served[78]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func79(IntPtr L) => s_served[79]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func80(IntPtr L) => s_served[80]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func81(IntPtr L) => s_served[81]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func82(IntPtr L) => s_served[82]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func83(IntPtr L) => s_served[83]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func84(IntPtr L) => s_served[84]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func85(IntPtr L) => s_served[85]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func86(IntPtr L) => s_served[86]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func87(IntPtr L) => s_served[87]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func88(IntPtr L) => s_served[88]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func89(IntPtr L) => s_served[89]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func90(IntPtr L) => s_served[90]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func91(IntPtr L) => s_served[91]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func92(IntPtr L) => s_served[92]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func93(IntPtr L) => s_served[93]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func94(IntPtr L) => s_served[94]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func95(IntPtr L) => s_served[95]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func96(IntPtr L) => s_served[96]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func97(IntPtr L) => s_served[97]!._luaCsFunc(L);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func98(IntPtr L) => s_served[98]!._luaCsFunc(L);
    /// <summary>
    /// The highest slot, PoolSize - 1. An entry gets this trampoline only when slots 0 to 98 are
    /// all taken, and the next one created while all 100 are in use goes without.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int func99(IntPtr L) => s_served[99]!._luaCsFunc(L);
}

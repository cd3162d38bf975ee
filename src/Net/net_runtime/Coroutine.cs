// A cooperative routine stepped by the loop once per pass; a yielded routine runs to its end first.
using System.Collections;

namespace ioframework;

/// <summary>A resumable routine stepped on the loop thread.</summary>
public sealed class Coroutine
{
    private IEnumerator? _enumerator;
    private bool _completed;

    /// <summary>A coroutine over the routine <paramref name="fun"/> returns for <paramref name="arg"/>.</summary>
    public Coroutine(Func<List<object>, IEnumerator> fun, List<object> arg)
    {
        if (fun == null) throw new ArgumentNullException(nameof(fun), "enumerator is null");
        _enumerator = fun(arg);
    }

    /// <summary>A coroutine over the routine <paramref name="fun"/> returns.</summary>
    public Coroutine(Func<IEnumerator> fun)
    {
        if (fun == null) throw new ArgumentNullException(nameof(fun), "enumerator is null");
        _enumerator = fun();
    }

    /// <summary>True once finished, failed or completed by hand; setting it drops the routine.</summary>
    public bool Completed
    {
        get => _completed;
        set
        {
            _completed = value;
            if (value) _enumerator = null;
        }
    }

    /// <summary>One step of a routine and its nested routines; true while there is more to do.</summary>
    public static bool Process(IEnumerator? enumerator)
    {
        if (enumerator == null) return false;
        try
        {
            if (enumerator.Current is IEnumerator nested && Process(nested)) return true;
            return enumerator.MoveNext();
        }
        catch (Exception e)
        {
            Logger.Ins.Exception(NetEvents.CoroutineFailed, e);
            return false;
        }
    }

    /// <summary>Steps the routine once; false once it has finished.</summary>
    public bool Update()
    {
        if (_completed) return false;
        if (Process(_enumerator)) return true;
        Completed = true;
        return false;
    }
}

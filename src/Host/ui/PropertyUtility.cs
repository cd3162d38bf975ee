// Setters of component properties that only mark a component for rebuilding when the value really changed.
using Engine;

public static class PropertyUtility
{
    /// <summary>Stores <paramref name="newValue"/> and returns true, unless both values are absent or the current one equals
    /// the new one (then nothing changes and it returns false). A destroyed engine object counts as absent.</summary>
    public static bool SetClass<T>(ref T? currentValue, T? newValue) where T : class
    {
        bool currentAbsent = Absent(currentValue);
        if ((currentAbsent && Absent(newValue)) || (!currentAbsent && currentValue!.Equals(newValue))) return false;
        currentValue = newValue;
        return true;
    }

    private static bool Absent(object? value) => value is null || (value is EngineObject o && o.IsDestroyed);
}

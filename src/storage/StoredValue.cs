using System.Numerics;

namespace Tessel;

/// <summary>
/// One persisted number bound to its key and default. Changes made through <see cref="ChangeValue"/>
/// notify <see cref="onValueChanged"/>; <see cref="SetValue"/> stores quietly.
/// </summary>
/// <typeparam name="T">int and float use their own enciphered forms; any other number is stored as a plain double.</typeparam>
public class StoredValue<T> where T : struct, INumber<T>
{
    public Action? onValueChanged;
    public string key;
    public T defaultValue;

    public StoredValue(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        this.key = key;
        this.defaultValue = defaultValue;
    }

    public T GetValue()
    {
        if (typeof(T) == typeof(int)) return T.CreateTruncating(CPlayerPrefs.GetInt(key, int.CreateTruncating(defaultValue)));
        if (typeof(T) == typeof(float)) return T.CreateTruncating(CPlayerPrefs.GetFloat(key, float.CreateTruncating(defaultValue)));
        return T.CreateTruncating(CPlayerPrefs.GetDouble(key, double.CreateTruncating(defaultValue)));
    }

    public void SetValue(T value)
    {
        if (typeof(T) == typeof(int)) CPlayerPrefs.SetInt(key, int.CreateTruncating(value));
        else if (typeof(T) == typeof(float)) CPlayerPrefs.SetFloat(key, float.CreateTruncating(value));
        else CPlayerPrefs.SetDouble(key, double.CreateTruncating(value));
    }

    /// <summary>Adds <paramref name="delta"/> to the stored value (the default when absent), then tells every listener.</summary>
    public void ChangeValue(T delta)
    {
        SetValue(unchecked(GetValue() + delta));
        onValueChanged?.Invoke();
    }
}

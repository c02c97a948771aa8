namespace Wandbound.Game;

public static class HelperFunctions
{
    /// <summary>
    /// The member of <typeparamref name="T"/> whose name is exactly the lower-cased text, else
    /// <paramref name="defaultValue"/>. Digits never parse: only member names count.
    /// </summary>
    public static T ToEnum<T>(string strEnumValue, T defaultValue)
        where T : struct, Enum
    {
        var lower = (strEnumValue ?? "").ToLowerInvariant();
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, lower, StringComparison.Ordinal))
            {
                return Enum.Parse<T>(name);
            }
        }

        return defaultValue;
    }
}

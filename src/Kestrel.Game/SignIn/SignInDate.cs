using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrel.Game.SignIn;

/// <summary>One day of the sign-in week.</summary>
public sealed class SignInDate
{
    public string dateVal { get; set; } = "";
    public bool sign { get; set; }
}

/// <summary>A list wrapped in an object, the form the week is stored in.</summary>
public sealed class Serialization<T>
{
    public Serialization() { }
    public Serialization(List<T> target) => this.target = target;

    public List<T> target { get; set; } = [];

    public List<T> ToList() => target;
}

[JsonSourceGenerationOptions(MaxDepth = 8, NumberHandling = JsonNumberHandling.Strict, AllowTrailingCommas = false,
    ReadCommentHandling = JsonCommentHandling.Disallow)]
[JsonSerializable(typeof(Serialization<SignInDate>))]
internal sealed partial class SignInJsonContext : JsonSerializerContext;

public static class SignInJson
{
    public static string Write(List<SignInDate> days) =>
        JsonSerializer.Serialize(new Serialization<SignInDate>(days), SignInJsonContext.Default.SerializationSignInDate);

    /// <summary>The stored week, or null when the text is not one (a damaged value is not trusted).</summary>
    public static List<SignInDate>? Read(string text)
    {
        try
        {
            var list = JsonSerializer.Deserialize(text, SignInJsonContext.Default.SerializationSignInDate)?.target;
            if (list is null) return null;
            foreach (var d in list) if (d is null) return null;
            foreach (var d in list) d.dateVal ??= "";
            return list;
        }
        catch (JsonException) { return null; }
    }
}

/*
 * Feeds 300,000 texts in turn to the three receiver operations that read JSON. Generate writes a
 * text from real member names and Mutate may damage it; the test then takes a snapshot of the
 * channel settings with Of before and after the call. For channel texts Expect works out from the
 * old settings and the text what the new ones must be and whether the waiting callback runs. The
 * other two operations must leave the settings alone and may hand only complete data to the fake
 * canvases.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Game.Host;

namespace Kestrel.Game.Tests.Host;

/// <summary>
/// Throws generated and mutated host text at the receiver: nothing may escape it, and the channel settings
/// must always end where the reading rules say (an independent reading of the same text decides that).
/// </summary>
public class HostFuzzTests
{
    /// <summary>
    /// A record struct compares by value, so one comparison of two snapshots covers all nine
    /// settings.
    /// </summary>
    private readonly record struct Settings(Channel C, string Mail, bool More, bool Yscl, bool ShowMail, bool AdIcon,
        bool Exit, bool Logout, Platform P);

    private static Settings Of(ClientIdeMessage r) =>
        new(r.initChannel, r.mail, r.moreGames, r.ysclBtn, r.showMail, r.showAdIcon, r.showExit, r.showLogout, r.platform);

    /// <summary>
    /// Object recognises this array by reference to choose channel values, so pass the field itself
    /// and not a copy.
    /// </summary>
    private static readonly string[] ChannelKeys =
        ["channelName", "mail", "moreGames", "ysclBtn", "showMail", "showAdIcon", "showExit", "showLogout", "platform"];

    private static readonly string[] NativeKeys =
        ["code", "adList", "config", "icon", "adId", "title", "desc", "source", "imgUrlList", "videoUrlList", "videoRatio",
         "logoUrl", "clickBtnTxt", "creativeType", "interactionType", "closeBgBtn", "isTest", "isTextBtn", "closeBtnWidth",
         "closePosX", "type", "horizontal", "vertical", "horizontal_num", "vertical_num"];

    /// <summary>
    /// Besides plain names the list has other casings, an empty name, and the number and comma
    /// forms that Enum.Parse can read. Expect accepts exact member names, so those forms must be
    /// refused.
    /// </summary>
    private static readonly string[] Names =
        ["oppo", "vivo", "other", "wx", "Null", "Pc", "Ios", "Android", "Ohter", "WebGL", "OPPO", "pc", "7", "oppo, vivo", "", "left", "right"];

    /// <summary>
    /// Pieces that tend to upset a reader: lone structure marks, comment openers, NUL, unpaired
    /// surrogates both raw and escaped, 1e999 beyond the range of a double, and 2147483648, one
    /// more than an int can hold.
    /// </summary>
    private static readonly string[] Fragments =
        ["{", "}", "[", "]", "\"", ":", ",", "true", "false", "null", "1e999", "-0", "200", "2147483648", "\\u0000",
         "\\ud800", "\uD800", "\uDFFF", "\0", "\\", "//", "/*", "\u00e9", "中文", " ", "\n"];

    [Fact]
    public void Hostile_texts_never_escape_the_receiver_or_break_the_settings()
    {
        var icon = (FakeIconCanvas)null!;
        var native = (FakeNativeCanvas)null!;
        using var w = new HostWorld(build: rt =>
        {
            native = rt.CreateObject("ADCanvasInfo").AddComponent<FakeNativeCanvas>();
            icon = rt.CreateObject("ADCanvasIconInfo").AddComponent<FakeIconCanvas>();
        });
        w.Runtime.Services.Log.Echo = null;
        var r = w.Receiver;
        // The fixed seed repeats the same texts on each run with the same runtime, so the input
        // number in a failure message can be found again.
        var rng = new Random(20261223);
        var answered = 0;
        // Leaves one channel callback waiting; answered counts how often such callbacks have run.
        void Ask() => ClientIdeSystem.Control(ClientIde.ChannelInfo, (ChannelObj _) => answered++);
        Ask();
        var exact = 0;

        // Very long texts, brackets nested 200,000 deep, a well-formed object 5001 levels deep,
        // and unpaired surrogates in raw and escaped form.
        var specials = new[]
        {
            new string('x', 1 << 20),
            "{\"mail\":\"" + new string('m', 1 << 20) + "\"}",
            new string('[', 200_000),
            "{\"a\":" + string.Concat(Enumerable.Repeat("{\"a\":", 5000)) + "1" + new string('}', 5001),
            "\uD800", "{\"channelName\":\"\uDC00\"}", "{\"mail\":\"\\udc00\"}",
        };

        // A hundred thousand texts for each of the three operations.
        for (var i = 0; i < 300_000; i++)
        {
            // Seven special texts fill inputs 0 to 20: input 4, for instance, takes specials[1]
            // with operation 1. Generated texts start at 21.
            var text = i < specials.Length * 3 ? specials[i / 3] : Generate(rng); // each special text to all three operations
            var op = i % 3;
            var before = Of(r);
            var pendingBefore = r.ActionCh.Count;
            var answeredBefore = answered;
            try
            {
                switch (op)
                {
                    case 0: r.callChannel(text); break;
                    case 1: r.callNaviteData(text); break;
                    default: r.callIconNaviteData(text); break;
                }
            }
            catch (Exception e)
            {
                Assert.Fail($"input {i} ({Show(text)}) escaped the receiver: {e}");
            }

            var after = Of(r);
            // This holds for any input, including those Expect can't judge.
            Assert.True(Enum.IsDefined(after.C) && Enum.IsDefined(after.P) && after.Mail is not null, $"input {i}: {after}");
            if (op != 0)
            {
                // Native advertisement data has nothing to do with the channel settings, so even a
                // text full of channel keys must not change them.
                Assert.Equal(before, after);
                // A canvas may rely on these lists and objects being present, whatever the text
                // left out or set to null.
                foreach (var d in native.Shown.Concat(icon.Shown))
                    Assert.True(d.adList is not null && d.config is not null && d.icon is not null && d.adList.TrueForAll(a => a is not null && a.imgUrlList is not null));
                native.Shown.Clear();
                icon.Shown.Clear();
                continue;
            }

            var ran = answered - answeredBefore;
            // A callback leaves the queue exactly when it runs, so the queue shrinks by the number
            // of answers.
            Assert.Equal(pendingBefore - ran, r.ActionCh.Count);
            if (Expect(before, text) is { } expected)
            {
                exact++;
                Assert.True(expected.state == after, $"input {i} ({Show(text)}): expected {expected.state}, got {after}");
                Assert.True((expected.answered ? 1 : 0) == ran, $"input {i} ({Show(text)}): answered {ran}");
            }
            // Asks again once the callback has been used, so each channel text meets one waiting
            // callback and ran is 0 or 1.
            if (r.ActionCh.Count == 0) Ask();
        }
        // Guards the test itself: of the 100,000 channel texts more than half must be checked
        // exactly, or a change to the generator could leave mostly the weaker checks.
        Assert.True(exact > 50_000, $"only {exact} channel replies checked exactly");
        Assert.Equal(0, w.Log.ExceptionCount);
    }

    private static string Show(string s) => s.Length > 120 ? s[..120] + "…" : s;

    // The reading rules, stated independently: null when the text has duplicate keys (the two readers may pick
    // different ones) so only the weaker checks apply.
    private static (Settings state, bool answered)? Expect(Settings s, string info)
    {
        // An empty reply changes no setting, but it still answers the waiting callback.
        if (info.Length == 0) return (s, true);
        try { _ = StrictUtf8.GetByteCount(info); }
        catch (EncoderFallbackException) { return (s, false); } // unpaired surrogates: not text at all
        JsonObject o;
        try
        {
            // Text that isn't JSON, nests deeper than 32 or has something other than an object at
            // the top changes nothing and answers nobody.
            if (JsonNode.Parse(info, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }) is not JsonObject obj) return (s, false);
            _ = obj.Count; // materialises the members: duplicates throw here
            o = obj;
        }
        catch (JsonException) { return (s, false); }
        catch (ArgumentException) { return null; }
        catch (InvalidOperationException) { return null; } // an escaped lone surrogate in some key: this reader gives up

        // Members are read in a fixed order, whatever their order in the text, and reading stops
        // at the first bad one while earlier ones stay applied. With a good channelName,
        // "moreGames":true and "ysclBtn":1, the channel, mail and moreGames are new, the rest keep
        // their old values, and no answer is given.
        if (!Text(o, "channelName", "Null", out var ch) || !Array.Exists(Enum.GetNames<Channel>(), n => n == ch)) return (s, false);
        s = s with { C = Enum.Parse<Channel>(ch) };
        if (!Text(o, "mail", "", out var mail)) return (s, false);
        s = s with { Mail = mail };
        bool b;
        // A missing flag is not an error and sets false, so a setting that was true doesn't
        // survive a reply that leaves it out.
        if (!Flag(o, "moreGames", out b)) return (s, false);
        s = s with { More = b };
        if (!Flag(o, "ysclBtn", out b)) return (s, false);
        s = s with { Yscl = b };
        if (!Flag(o, "showMail", out b)) return (s, false);
        s = s with { ShowMail = b };
        if (!Flag(o, "showAdIcon", out b)) return (s, false);
        s = s with { AdIcon = b };
        if (!Flag(o, "showExit", out b)) return (s, false);
        s = s with { Exit = b };
        if (!Flag(o, "showLogout", out b)) return (s, false);
        s = s with { Logout = b };
        // The platform comes last, and the callback is answered only when this member is good too.
        if (!Text(o, "platform", "Null", out var pl) || !Array.Exists(Enum.GetNames<Platform>(), n => n == pl)) return (s, false);
        return (s with { P = Enum.Parse<Platform>(pl) }, true);
    }

    /// <summary>
    /// Throws on an unpaired surrogate, where the default encoding would quietly put a replacement
    /// character in its place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// A missing key succeeds with the default, while a key holding null or another type fails. The
    /// catch covers an escaped lone surrogate, which parses as JSON but can't become a string.
    /// </summary>
    private static bool Text(JsonObject o, string key, string absent, out string value)
    {
        value = absent;
        if (!o.TryGetPropertyValue(key, out var n)) return true;
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        try { value = v.GetValue<string>(); return true; }
        catch (InvalidOperationException) { return false; }
    }

    private static bool Flag(JsonObject o, string key, out bool value)
    {
        value = false;
        if (!o.TryGetPropertyValue(key, out var n)) return true;
        // Accepts the JSON literals true and false; "true" in quotes, 1 and null are refused.
        if (n is not JsonValue v || v.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = v.GetValue<bool>();
        return true;
    }

    private static string Generate(Random rng)
    {
        var sb = new StringBuilder();
        // One text in four starts from any kind of value, so a top level that isn't an object gets
        // tested as well.
        if (rng.Next(4) == 0) Value(sb, rng, 0, rng.Next(2) == 0 ? ChannelKeys : NativeKeys);
        else
        {
            // Mostly objects over the real member names, so the reading gets deep before it fails.
            var keys = rng.Next(2) == 0 ? ChannelKeys : NativeKeys;
            Object(sb, rng, 0, keys);
        }
        var text = sb.ToString();
        var mutations = rng.Next(4); // a quarter stay well formed
        // A mutation can cut the text down to nothing, and Mutate needs at least one character, so
        // the loop stops there.
        for (var m = 0; m < mutations && text.Length > 0; m++) text = Mutate(text, rng);
        return text;
    }

    private static void Object(StringBuilder sb, Random rng, int depth, string[] keys)
    {
        sb.Append('{');
        var n = rng.Next(keys == ChannelKeys ? 10 : 6);
        for (var k = 0; k < n; k++)
        {
            if (k > 0) sb.Append(',');
            // Keys are drawn with repeats, so duplicate keys are common; one key in ten comes from
            // Names and is mostly unknown to the reader.
            var key = rng.Next(10) == 0 ? Names[rng.Next(Names.Length)] : keys[rng.Next(keys.Length)];
            sb.Append('"').Append(key).Append("\":");
            // Two channel members in three get a value of the fitting type, the rest any value at
            // all.
            if (keys == ChannelKeys && rng.Next(3) != 0) ChannelValue(sb, rng, key);
            else Value(sb, rng, depth + 1, keys);
        }
        sb.Append('}');
    }

    // Values of the right type most of the time, so settings actually change.
    private static void ChannelValue(StringBuilder sb, Random rng, string key)
    {
        switch (key)
        {
            case "channelName":
            case "platform":
                sb.Append('"').Append(rng.Next(3) == 0 ? Names[rng.Next(Names.Length)]
                    : key == "platform" ? ((Platform)rng.Next(7)).ToString() : ((Channel)rng.Next(18)).ToString()).Append('"');
                break;
            case "mail": sb.Append("\"p").Append(rng.Next(100)).Append("@k.example\""); break;
            default: sb.Append(rng.Next(2) == 0 ? "true" : "false"); break;
        }
    }

    private static void Value(StringBuilder sb, Random rng, int depth, string[] keys)
    {
        // Beyond depth 5 the arrays and objects, picks 6 and 7, are left out, so the recursion
        // ends. Generated nesting thus stays far below the 32 levels Expect allows, and only a
        // mutation can go past them.
        var pick = depth > 5 ? rng.Next(6) : rng.Next(8);
        switch (pick)
        {
            case 0: sb.Append(rng.Next(2) == 0 ? "true" : "false"); break;
            case 1: sb.Append("null"); break;
            case 2: sb.Append(rng.Next(-5, 300)); break;
            // Neither number fits an int: one has a fraction, the other is too large.
            case 3: sb.Append(rng.Next(4) == 0 ? "1.5" : "99999999999"); break;
            case 4: sb.Append('"').Append(Names[rng.Next(Names.Length)]).Append('"'); break;
            case 5: sb.Append("\"u").Append(rng.Next(1000)).Append('"'); break;
            case 6:
                sb.Append('[');
                var n = rng.Next(4);
                for (var i = 0; i < n; i++) { if (i > 0) sb.Append(','); Value(sb, rng, depth + 1, keys); }
                sb.Append(']');
                break;
            default: Object(sb, rng, depth + 1, keys); break;
        }
    }

    private static string Mutate(string text, Random rng)
    {
        // Picks an existing position, so the text must not be empty.
        var at = rng.Next(text.Length);
        switch (rng.Next(6))
        {
            // Swaps one UTF-16 unit for any other, which may leave half of a surrogate pair
            // behind.
            case 0: return text.Remove(at, 1).Insert(at, ((char)rng.Next(0, 0x10000)).ToString());
            case 1: return text.Insert(at, Fragments[rng.Next(Fragments.Length)]);
            case 2: return text.Remove(at, Math.Min(rng.Next(1, 8), text.Length - at));
            // Repeats a short stretch in place, which can double a digit, a quote or a comma.
            case 3:
                var len = Math.Min(rng.Next(1, 20), text.Length - at);
                return text.Insert(at, text.Substring(at, len));
            // Cuts the text off; position 0 leaves an empty text, which counts as an answering
            // channel reply.
            case 4: return text[..at];
            // Adds 20 to 59 openers, on both sides of the depth limit of 32.
            default: return text.Insert(at, new string(rng.Next(2) == 0 ? '[' : '{', rng.Next(20, 60)));
        }
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ridgeflip;

/// <summary>
/// A JSON file held as written: every value with the spaces, line breaks and <c>//</c> or <c>/* */</c> comments
/// around it, and every number in its own spelling. Writing it back gives the same bytes; an edit rewrites only
/// the values it replaces, so a diff of an edited content file shows the change and nothing else.
/// </summary>
public sealed class JsonText
{
    /// <summary>What comes before the root value (a byte-order mark is not kept; content files have none).</summary>
    public string Leading { get; set; } = "";
    /// <summary>The root value.</summary>
    public TextNode Root { get; set; }
    /// <summary>What follows the root value (usually the final line break).</summary>
    public string Trailing { get; set; } = "";

    private JsonText(TextNode root) => Root = root;

    /// <summary>Reads <paramref name="text"/>; throws <see cref="FormatException"/> with the line of the fault.</summary>
    public static JsonText Parse(string text)
    {
        var p = new Parser(text);
        string leading = p.Trivia();
        var root = p.Value();
        string trailing = p.Trivia();
        if (!p.AtEnd) throw p.Fault("more text after the end of the JSON value");
        return new JsonText(root) { Leading = leading, Trailing = trailing };
    }

    /// <summary>The file's text.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Leading);
        Root.Write(sb);
        sb.Append(Trailing);
        return sb.ToString();
    }

    /// <summary>The number as a content file would spell it: no exponent, at most four decimals, never "-0".</summary>
    public static string Number(double value)
    {
        double r = Math.Round(value, 4);
        if (r == 0) r = 0;
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    /// <summary>A string value in JSON spelling.</summary>
    public static string Quote(string value) => JsonSerializer.Serialize(value);

    private sealed class Parser(string text)
    {
        private int at;

        public bool AtEnd => at >= text.Length;

        public FormatException Fault(string what)
        {
            int line = 1;
            for (int i = 0; i < Math.Min(at, text.Length); i++) if (text[i] == '\n') line++;
            return new FormatException($"line {line}: {what}");
        }

        public string Trivia()
        {
            int from = at;
            while (at < text.Length)
            {
                char c = text[at];
                if (c is ' ' or '\t' or '\r' or '\n' or '\uFEFF') { at++; continue; }
                if (c == '/' && at + 1 < text.Length && text[at + 1] == '/')
                {
                    while (at < text.Length && text[at] != '\n') at++;
                    continue;
                }
                if (c == '/' && at + 1 < text.Length && text[at + 1] == '*')
                {
                    int end = text.IndexOf("*/", at + 2, StringComparison.Ordinal);
                    if (end < 0) throw Fault("a /* comment that never ends");
                    at = end + 2;
                    continue;
                }
                break;
            }
            return text[from..at];
        }

        public TextNode Value()
        {
            if (AtEnd) throw Fault("the text ends where a value should be");
            char c = text[at];
            if (c == '{') return Object();
            if (c == '[') return Array();
            if (c == '"') return new TextScalar(StringRaw());
            int from = at;
            while (at < text.Length && (char.IsAsciiLetterOrDigit(text[at]) || text[at] is '-' or '+' or '.')) at++;
            if (at == from) throw Fault($"unexpected '{c}'");
            string raw = text[from..at];
            if (raw is not ("true" or "false" or "null") && !double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw Fault($"'{raw}' is not a JSON value");
            return new TextScalar(raw);
        }

        private string StringRaw()
        {
            int from = at++;
            while (at < text.Length && text[at] != '"')
            {
                if (text[at] == '\\') at++;
                if (at < text.Length && text[at] == '\n') throw Fault("a line break inside a string");
                at++;
            }
            if (AtEnd) throw Fault("a string that never ends");
            at++;
            return text[from..at];
        }

        private TextArray Array()
        {
            at++;
            var arr = new TextArray();
            while (true)
            {
                string before = Trivia();
                if (AtEnd) throw Fault("a [ that is never closed");
                if (text[at] == ']') { arr.Tail = before; at++; return arr; }
                var item = new TextItem { Before = before, Value = Value() };
                string after = Trivia();
                arr.Items.Add(item);
                if (AtEnd) throw Fault("a [ that is never closed");
                if (text[at] == ',') { item.After = after; at++; arr.TrailingComma = true; continue; }
                if (text[at] == ']') { arr.Tail = after; arr.TrailingComma = false; at++; return arr; }
                throw Fault($"expected , or ] but found '{text[at]}'");
            }
        }

        private TextObject Object()
        {
            at++;
            var obj = new TextObject();
            while (true)
            {
                string before = Trivia();
                if (AtEnd) throw Fault("a { that is never closed");
                if (text[at] == '}') { obj.Tail = before; at++; return obj; }
                if (text[at] != '"') throw Fault($"expected a \"name\" but found '{text[at]}'");
                var m = new TextMember { Before = before, KeyRaw = StringRaw() };
                m.BeforeColon = Trivia();
                if (AtEnd || text[at] != ':') throw Fault($"expected : after {m.KeyRaw}");
                at++;
                m.AfterColon = Trivia();
                m.Value = Value();
                string after = Trivia();
                obj.Members.Add(m);
                if (AtEnd) throw Fault("a { that is never closed");
                if (text[at] == ',') { m.After = after; at++; obj.TrailingComma = true; continue; }
                if (text[at] == '}') { obj.Tail = after; obj.TrailingComma = false; at++; return obj; }
                throw Fault($"expected , or }} but found '{text[at]}'");
            }
        }
    }
}

/// <summary>A value of a <see cref="JsonText"/>.</summary>
public abstract class TextNode
{
    internal abstract void Write(StringBuilder sb);

    /// <summary>The value's text as written.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    /// <summary>A copy that shares nothing with this one.</summary>
    public abstract TextNode Clone();

    /// <summary>Reads a value written in compact JSON (no comments), for new entries.</summary>
    public static TextNode From(string json) => JsonText.Parse(json).Root;

    /// <summary>The number, or null for anything else.</summary>
    public double? AsNumber() => this is TextScalar s && double.TryParse(s.Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;

    /// <summary>The string, or null for anything else.</summary>
    public string? AsString() => this is TextScalar { Raw: ['"', ..] } s ? JsonSerializer.Deserialize<string>(s.Raw) : null;
}

/// <summary>A number, string, true, false or null, kept in its own spelling.</summary>
public sealed class TextScalar(string raw) : TextNode
{
    /// <summary>The value as written.</summary>
    public string Raw { get; set; } = raw;

    internal override void Write(StringBuilder sb) => sb.Append(Raw);

    /// <inheritdoc />
    public override TextNode Clone() => new TextScalar(Raw);
}

/// <summary>One element of an array with what surrounds it.</summary>
public sealed class TextItem
{
    /// <summary>Spaces, breaks and comments between the previous comma (or the bracket) and the value.</summary>
    public string Before { get; set; } = "";
    /// <summary>The element.</summary>
    public TextNode Value { get; set; } = new TextScalar("null");
    /// <summary>Spaces and comments between the value and its comma.</summary>
    public string After { get; set; } = "";
}

/// <summary>An array; its elements carry their surroundings, so inserting or removing one leaves the others' lines alone.</summary>
public sealed class TextArray : TextNode
{
    /// <summary>The elements.</summary>
    public List<TextItem> Items { get; } = new();
    /// <summary>What stands before the closing bracket.</summary>
    public string Tail { get; set; } = "";
    /// <summary>True when the last element is followed by a comma (the content files allow it).</summary>
    public bool TrailingComma { get; set; }

    /// <summary>Number of elements.</summary>
    public int Count => Items.Count;

    /// <summary>The element at <paramref name="index"/>.</summary>
    public TextNode this[int index] => Items[index].Value;

    internal override void Write(StringBuilder sb)
    {
        sb.Append('[');
        for (int i = 0; i < Items.Count; i++)
        {
            var it = Items[i];
            sb.Append(it.Before);
            it.Value.Write(sb);
            if (i < Items.Count - 1 || TrailingComma) { sb.Append(it.After); sb.Append(','); }
        }
        sb.Append(Tail);
        sb.Append(']');
    }

    /// <inheritdoc />
    public override TextNode Clone()
    {
        var copy = new TextArray { Tail = Tail, TrailingComma = TrailingComma };
        foreach (var it in Items) copy.Items.Add(new TextItem { Before = it.Before, Value = it.Value.Clone(), After = it.After });
        return copy;
    }

    private static bool Breaks(string trivia) => trivia.Contains('\n');

    /// <summary>
    /// Inserts <paramref name="value"/> before the element at <paramref name="index"/> (or at the end). In a list
    /// laid out several to a line (a track's pieces) it joins the line of its neighbour; in a list laid out one to
    /// a line it gets a line of its own indented as its neighbours are.
    /// </summary>
    public void Insert(int index, TextNode value)
    {
        index = Math.Clamp(index, 0, Items.Count);
        var item = new TextItem { Value = value };
        if (Items.Count == 0)
        {
            // An empty list written across lines keeps that: the element goes on a line of its own.
            int nl = Tail.LastIndexOf('\n');
            item.Before = nl >= 0 ? Tail[nl..] + "  " : "";
            Items.Add(item);
            return;
        }
        bool grouped = Items.Skip(1).Any(i => !Breaks(i.Before));
        bool ownLines = Items.Count > 1 && Items.Skip(1).All(i => Breaks(i.Before));
        if (index == 0 || (index < Items.Count && !ownLines && Breaks(Items[index].Before)))
        {
            // Before an element that starts a line, the new one takes its place there (a comment ending the line before stays put).
            item.Before = Items[index].Before;
            Items[index].Before = ownLines ? LineStart(Items[index].Before) : " ";
        }
        else if (ownLines) item.Before = LineStart(Items[index - 1].Before);
        else item.Before = grouped || !Breaks(Items[0].Before) ? " " : LineStart(Items[index - 1].Before);
        Items.Insert(index, item);
    }

    /// <summary>Removes the element at <paramref name="index"/>; comments before it stay, and its line goes when it stood alone on it.</summary>
    public TextNode RemoveAt(int index)
    {
        var gone = Items[index];
        Items.RemoveAt(index);
        if (index < Items.Count)
        {
            var next = Items[index];
            string kept = Comments(gone.Before);
            if (!Breaks(next.Before)) next.Before = gone.Before;
            else if (kept.Length > 0) next.Before = kept + next.Before;
        }
        else if (Comments(gone.Before) is { Length: > 0 } kept) Tail = kept + Tail;
        return gone.Value;
    }

    /// <summary>Moves the element at <paramref name="from"/> so that it ends up at <paramref name="to"/>.</summary>
    public void Move(int from, int to)
    {
        if (from == to) return;
        var value = RemoveAt(from);
        Insert(to, value);
    }

    // The break and indentation that start an element's line, without comments above it.
    private static string LineStart(string before)
    {
        int nl = before.LastIndexOf('\n');
        return nl >= 0 ? before[nl..] : " ";
    }

    // What of the trivia before a removed element must stay: the comments, up to the last line break.
    private static string Comments(string before)
    {
        if (!before.Contains("//", StringComparison.Ordinal) && !before.Contains("/*", StringComparison.Ordinal)) return "";
        int nl = before.LastIndexOf('\n');
        return nl > 0 ? before[..nl] : before.TrimEnd();
    }
}

/// <summary>One member of an object with what surrounds it.</summary>
public sealed class TextMember
{
    /// <summary>Spaces, breaks and comments before the name.</summary>
    public string Before { get; set; } = "";
    /// <summary>The name as written, quotes included.</summary>
    public string KeyRaw { get; set; } = "\"\"";
    /// <summary>What stands between the name and the colon.</summary>
    public string BeforeColon { get; set; } = "";
    /// <summary>What stands between the colon and the value.</summary>
    public string AfterColon { get; set; } = " ";
    /// <summary>The value.</summary>
    public TextNode Value { get; set; } = new TextScalar("null");
    /// <summary>What stands between the value and its comma.</summary>
    public string After { get; set; } = "";

    /// <summary>The name.</summary>
    public string Key => JsonSerializer.Deserialize<string>(KeyRaw) ?? "";
}

/// <summary>An object; members keep their order and surroundings.</summary>
public sealed class TextObject : TextNode
{
    /// <summary>The members in file order.</summary>
    public List<TextMember> Members { get; } = new();
    /// <summary>What stands before the closing brace.</summary>
    public string Tail { get; set; } = "";
    /// <summary>True when the last member is followed by a comma.</summary>
    public bool TrailingComma { get; set; }

    /// <summary>The value of the member named <paramref name="key"/>, or null.</summary>
    public TextNode? this[string key] => Members.FirstOrDefault(m => m.Key == key)?.Value;

    /// <summary>Sets a member's value, adding the member at the end (laid out as the last one) when it is missing.</summary>
    public void Set(string key, TextNode value)
    {
        var m = Members.FirstOrDefault(x => x.Key == key);
        if (m != null) { m.Value = value; return; }
        var last = Members.LastOrDefault();
        Members.Add(new TextMember
        {
            Before = last == null ? "" : last.Before.Contains('\n') ? last.Before[last.Before.LastIndexOf('\n')..] : " ",
            KeyRaw = JsonText.Quote(key),
            BeforeColon = last?.BeforeColon ?? "",
            AfterColon = last?.AfterColon ?? " ",
            Value = value,
        });
    }

    /// <summary>Removes the member named <paramref name="key"/>, if there is one.</summary>
    public bool Remove(string key)
    {
        int i = Members.FindIndex(m => m.Key == key);
        if (i < 0) return false;
        var gone = Members[i];
        Members.RemoveAt(i);
        if (i == 0 && Members.Count > 0) Members[0].Before = gone.Before;
        return true;
    }

    internal override void Write(StringBuilder sb)
    {
        sb.Append('{');
        for (int i = 0; i < Members.Count; i++)
        {
            var m = Members[i];
            sb.Append(m.Before).Append(m.KeyRaw).Append(m.BeforeColon).Append(':').Append(m.AfterColon);
            m.Value.Write(sb);
            if (i < Members.Count - 1 || TrailingComma) { sb.Append(m.After); sb.Append(','); }
        }
        sb.Append(Tail);
        sb.Append('}');
    }

    /// <inheritdoc />
    public override TextNode Clone()
    {
        var copy = new TextObject { Tail = Tail, TrailingComma = TrailingComma };
        foreach (var m in Members)
            copy.Members.Add(new TextMember { Before = m.Before, KeyRaw = m.KeyRaw, BeforeColon = m.BeforeColon, AfterColon = m.AfterColon, Value = m.Value.Clone(), After = m.After });
        return copy;
    }
}

using System.Text;

namespace MergeLine.Services;

/// <summary>Reads a D-Bus server address such as "unix:path=/run/user/1000/bus" into a unix socket path.</summary>
internal static class DBusAddress
{
    /// <summary>
    /// The socket of the first usable entry: "unix:path=..." gives a file path, "unix:abstract=..."
    /// a Linux abstract name (returned with a leading NUL). Other transports are not spoken here.
    /// </summary>
    public static string? UnixSocketPath(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        foreach (var entry in address.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = entry.IndexOf(':');
            if (colon < 0 || entry[..colon] != "unix") continue;
            foreach (var pair in entry[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                if (eq < 0) continue;
                var key = pair[..eq];
                var value = Unescape(pair[(eq + 1)..]);
                if (value is null || value.Length == 0) continue;
                if (key == "path") return value;
                if (key == "abstract") return "\0" + value;
            }
        }
        return null;
    }

    // Addresses escape bytes as %XX.
    private static string? Unescape(string s)
    {
        if (!s.Contains('%')) return s;
        var bytes = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '%')
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(s[i].ToString()));
                continue;
            }
            if (i + 2 >= s.Length || !byte.TryParse(s.AsSpan(i + 1, 2), System.Globalization.NumberStyles.HexNumber, null, out var b)) return null;
            bytes.Add(b);
            i += 2;
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }
}

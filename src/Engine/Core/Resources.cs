using System.Reflection;

namespace Engine;

/// <summary>
/// Resources by name: text and PNG resources embedded in assemblies under "Resources/" (loaded by path without
/// extension, "Xml/UnlockTreeNodes") and templates registered by the scene content.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, (Assembly Assembly, string Manifest)> s_text = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_overrides = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    /// <summary>Makes every embedded resource named "Resources/…" of an assembly loadable.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (s_gate)
        {
            foreach (var manifest in assembly.GetManifestResourceNames())
            {
                if (!manifest.StartsWith("Resources/", StringComparison.Ordinal))
                {
                    continue;
                }

                var path = manifest["Resources/".Length..];
                var dot = path.LastIndexOf('.');
                if (dot > path.LastIndexOf('/'))
                {
                    path = path[..dot];
                }

                s_text[path] = (assembly, manifest);
            }
        }
    }

    /// <summary>Replaces the text of a resource (tests feed bad content this way); null removes the replacement.</summary>
    public static void OverrideText(string path, string? text)
    {
        lock (s_gate)
        {
            if (text is null)
            {
                s_overrides.Remove(path);
            }
            else
            {
                s_overrides[path] = text;
            }
        }
    }

    internal static void ResetOverrides()
    {
        lock (s_gate)
        {
            s_overrides.Clear();
        }
    }

    /// <summary>Loads a text resource or a registered template by name; null when there is none.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(TextAsset))
        {
            return LoadText(path) as T;
        }

        if (typeof(T) == typeof(UI.Sprite))
        {
            return LoadSprite(path) as T;
        }

        if (typeof(T) == typeof(GameObject))
        {
            return World.Current.FindTemplate(path) as T;
        }

        if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            return World.Current.FindTemplate(path)?.GetComponent<T>();
        }

        return null;
    }

    // Embedded PNG pictures ("Resources/Sprites/Coin.png" loads as "Sprites/Coin").
    private static UI.Sprite? LoadSprite(string path)
    {
        lock (s_gate)
        {
            if (!s_text.TryGetValue(path, out var entry))
            {
                return null;
            }

            using var stream = entry.Assembly.GetManifestResourceStream(entry.Manifest)!;
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            return UI.Sprite.FromPng(bytes.GetBuffer().AsSpan(0, (int)bytes.Length), path);
        }
    }

    private static TextAsset? LoadText(string path)
    {
        lock (s_gate)
        {
            if (s_overrides.TryGetValue(path, out var replaced))
            {
                return new TextAsset(path, replaced);
            }

            if (!s_text.TryGetValue(path, out var entry))
            {
                return null;
            }

            using var stream = entry.Assembly.GetManifestResourceStream(entry.Manifest)!;
            using var reader = new StreamReader(stream);
            return new TextAsset(path, reader.ReadToEnd());
        }
    }
}

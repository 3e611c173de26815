/*
 * Collects named builder functions in one process-wide list and, on request, runs them in turn
 * against a world to make one indented JSON object. Two sections are registered before first use,
 * and subsystems add theirs through Add. Builders run anew at each Build, so the text shows the
 * state at that moment.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Busway.Engine;
using Busway.Engine.Prefs;

namespace Busway.Game;

/// <summary>Builds the state report of --report; each subsystem adds its own section.</summary>
public static class GameReport
{
    private static readonly List<(string Name, Func<World, JsonNode?> Build)> sections = new();

    static GameReport()
    {
        Add("scenes", ScenesSection);
        Add("preferences", PreferencesSection);
    }

    public static void Add(string name, Func<World, JsonNode?> build)
    {
        // A name added again replaces its earlier builder and moves to the end, so a second run in
        // one process that adds "saving" again leaves one such section.
        sections.RemoveAll(s => s.Name == name);
        sections.Add((name, build));
    }

    public static string Build(World world)
    {
        var root = new JsonObject();
        foreach (var (name, build) in sections)
        {
            // A builder that throws costs only its own section, which then holds the error message
            // as a string.
            try { root[name] = build(world); }
            catch (Exception e) { root[name] = $"unavailable: {e.Message}"; }
        }
        // A number that is not finite is written as a string ("NaN", "Infinity") instead of failing the whole report.
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals });
    }

    private static JsonNode ScenesSection(World world)
    {
        var scenes = new JsonArray();
        foreach (var scene in world.LoadedScenes)
        {
            // Scenes with a negative index are left out; index 0 is listed.
            if (scene.BuildIndex < 0) continue;
            scenes.Add((JsonNode)new JsonObject { ["name"] = scene.Name, ["index"] = scene.BuildIndex, ["state"] = scene.State.ToString() });
        }
        return scenes;
    }

    private static JsonNode PreferencesSection(World world)
    {
        var prefs = new JsonObject();
        var store = Prefs.Current;
        foreach (var key in store.Keys)
        {
            // Each arm converts to a JsonNode by itself, so an int stays a whole number; types
            // other than Int and Float are read as strings.
            prefs[key] = store.TypeOf(key) switch
            {
                PreferenceType.Int => store.GetInt(key),
                PreferenceType.Float => store.GetFloat(key),
                _ => store.GetString(key),
            };
        }
        return prefs;
    }
}

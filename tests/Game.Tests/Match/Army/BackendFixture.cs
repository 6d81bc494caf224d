/*
 * Runs a loader component in a headless engine without a network: tests hand tables straight to
 * its parser, and error lines are collected in Errors. The loader is reached through a static
 * reference, so it is cleared both before the engine starts and on disposal.
 */
using System.Text.Json.Nodes;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Game.Tests.Match.Army;

/// <summary>A headless engine with one loader component; small tables go in as JSON rows.</summary>
internal sealed class BackendFixture : IDisposable
{
    private readonly IDisposable sink;

    public BackendFixture()
    {
        GoogleBackend.Ins = null;
        Loop = new EngineLoop();
        // Keeps error lines only, so a test can ask for an empty list without tripping over
        // warnings or plain messages.
        sink = Log.AddSink((level, line) => { if (level == LogLevel.Error) { Errors.Add(line); } });
        Backend = new GameObject("GameData").AddComponent<GoogleBackend>();
    }

    public EngineLoop Loop { get; }
    public GoogleBackend Backend { get; }
    public List<string> Errors { get; } = [];

    /// <summary>Adds n empty definitions to a list, named "unit0" ...</summary>
    public static List<CharacterItemData> Definitions(int count) =>
        Enumerable.Range(0, count).Select(i => new CharacterItemData { name = "unit" + i, armyInfoData = { heroID = i } }).ToList();

    /// <summary>
    /// A string is passed on as it stands, which lets a test feed malformed JSON; other rows are
    /// serialized first. Names and rows go in as two lists matched by position.
    /// </summary>
    public void Load(params (string Table, object Rows)[] tables) =>
        Backend.ParseData("TBLS_DATA", tables.Select(t => t.Table).ToList(),
            tables.Select(t => t.Rows is string text ? text : JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(t.Rows))!.ToJsonString()).ToList());

    public void Dispose()
    {
        sink.Dispose();
        Loop.Dispose();
        GoogleBackend.Ins = null;
    }
}

using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.Checkpoints;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.Hints;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.Items;
using Assets.Scripts.GameController.Languages;
using Assets.Scripts.GameController.PlayerProgress;
using Assets.Scripts.GameController.Rooms;
using Storyleaf.Engine.Storage;

namespace Assets.Scripts.GameController;

/// <summary>
/// The shapes of the records the game reads, generated when it is built, so that reading the
/// first file of each kind at start-up needs no reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RoomJSON))]
[JsonSerializable(typeof(LanguageParentJSON))]
[JsonSerializable(typeof(HintFileJSON))]
[JsonSerializable(typeof(CheckpointFileJSON))]
[JsonSerializable(typeof(ItemDefinitionFileJSON))]
[JsonSerializable(typeof(ChapterProgressFileJSON))]
[JsonSerializable(typeof(PlayerProgressFileJSON))]
[JsonSerializable(typeof(InventoryFileJSON))]
[JsonSerializable(typeof(EnvironmentFileJSON))]
internal sealed partial class RecordShapes : JsonSerializerContext
{
    /// <summary>Whenever the game's code is loaded (the game, its tools, its tests), its records are read the same way.</summary>
    [ModuleInitializer]
    internal static void Use() => JsonFile.UseGeneratedShapes(() => Default);
}

namespace Assets.Scripts.Content;

/// <summary>What a name in a component field or in story data stands for.</summary>
public enum ContentKind
{
    /// <summary>A key of the story's environment storage, chosen by the scene; nothing to look up.</summary>
    EnvironmentKey,

    /// <summary>A checkpoint of the story ("DuckFound").</summary>
    Checkpoint,

    /// <summary>An item definition of the story ("Duck").</summary>
    Item,

    /// <summary>A text key of the story or of the shared texts ("HospitalStory_Name").</summary>
    TextKey,

    /// <summary>A scene of the story's room, by its room name ("Corridor").</summary>
    RoomScene,

    /// <summary>A story folder of the story table ("HospitalStory"); its chapter comes with the reference.</summary>
    Story,

    /// <summary>An engine scene ("BookNavigatorScene"), a file under Scenes/.</summary>
    Scene,

    /// <summary>A picture by content path ("Sprites/UI/Arrow").</summary>
    Sprite,

    /// <summary>A sound description by content path ("Sounds/pickup").</summary>
    Sound,

    /// <summary>An animator asset by content path ("Animations/BookZoom").</summary>
    Animator,

    /// <summary>A prefab by content path ("Prefabs/RoundButton").</summary>
    Prefab,
}

/// <summary>
/// Marks a string field (or a string array or list) of a component whose value names content:
/// the content checker makes sure the named thing exists, in the story of the scene the
/// component sits in. An empty value means "not set" and is not checked.
/// <code>
/// [ContentReference(ContentKind.Checkpoint)]
/// public string checkpointName = string.Empty;
/// </code>
/// A component class that marks any field this way (or implements <see cref="IContentReferences"/>)
/// is taken at its word: its other fields are not guessed from their names.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class ContentReferenceAttribute : Attribute
{
    public ContentReferenceAttribute(ContentKind kind) => Kind = kind;

    public ContentKind Kind { get; }
}

/// <summary>
/// Declares the animator parameters a component fires: triggers (the constructor's names) and
/// flags (<see cref="Bools"/>). The content checker makes sure the component's animator (an
/// Animator field set in the scene, else the Animator on its object) declares each of them with
/// that type.
/// <code>
/// [AnimatorParameters("NavigateToRoom", Bools = new[] { "playZoomOut" })]
/// public sealed class ChapterUIBehaviour : Component { ... }
/// </code>
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class AnimatorParametersAttribute : Attribute
{
    public AnimatorParametersAttribute(params string[] triggers) => Triggers = triggers;

    /// <summary>Names fired with SetTrigger.</summary>
    public string[] Triggers { get; }

    /// <summary>Names set with SetBool.</summary>
    public string[] Bools { get; set; } = Array.Empty<string>();
}

/// <summary>One name of content that a component refers to, for <see cref="IContentReferences"/>.</summary>
/// <param name="Kind">What the name stands for.</param>
/// <param name="Name">The name; an empty one is skipped.</param>
/// <param name="Field">The field the name comes from, so that problems point at its line.</param>
/// <param name="Chapter">With <paramref name="Story"/>: the story to look in instead of the scene's own.</param>
/// <param name="Story">The story folder to look in, or null for the scene's story. Name that story itself
/// with a <see cref="ContentKind.Story"/> reference too: names in a story that does not exist are not judged.</param>
public readonly record struct NamedContent(ContentKind Kind, string Name, string Field, string? Chapter = null, string? Story = null);

/// <summary>
/// For components whose references are not plain field values (a text key made from a story's
/// name, a story chosen by two fields): they list what they refer to, as their fields stand.
/// </summary>
public interface IContentReferences
{
    IEnumerable<NamedContent> ContentReferences();
}

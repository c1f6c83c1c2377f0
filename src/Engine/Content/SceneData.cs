using System.Numerics;
using System.Text.Json;

namespace Brannok.Engine.Content;

/// <summary>A scene as data: its root objects, read once from a bundle and built on every load.</summary>
public sealed record SceneData(string Name, string SourceFile, IReadOnlyList<ObjectData> Objects);

/// <summary>One object of scene data with its transform, components and children.</summary>
public sealed record ObjectData(
    string Name,
    bool Active,
    Vector2 Position,
    float Rotation,
    Vector2 Scale,
    IReadOnlyList<ComponentData> Components,
    IReadOnlyList<ObjectData> Children);

/// <summary>A component by registered type name, with its field values as JSON.</summary>
public sealed record ComponentData(string Type, IReadOnlyList<KeyValuePair<string, JsonElement>> Fields);

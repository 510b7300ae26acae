/*
 * Gives the document command a callback that renders the scene-file reference from the game's
 * definition and its prefab files.
 */
using BallGame;
using GeneratedDocs;
using SceneDoc;

return GeneratedDocCommand.Run(args,
    "Writes the scene-file reference from the code: the loader's keys, the field's bounds, the prefabs, every behaviour with its fields and defaults.",
    SceneReference.Section,
    () => SceneReference.Render(GameAssets.Definition()),
    "dotnet run --project tools/SceneDoc -- --write {0}");

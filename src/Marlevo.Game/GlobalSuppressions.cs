// Exceptions to the naming rules of .editorconfig, each one named here so that everything else is checked.
using System.Diagnostics.CodeAnalysis;

// Small value records whose members are read like the fields of a struct (tree.position, chunk.near).
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Content.JungleChunk", Justification = "Field-like record")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Content.TreeInstance", Justification = "Field-like record")]

// JSON maps members by name: the property is the stored table's "entries".
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Marlevo.Services.Leaderboard.TableReading.entries", Justification = "JSON member name")]

// Exceptions to the naming rules of .editorconfig, each one named here so that everything else is checked.
using System.Diagnostics.CodeAnalysis;

// A triangle's corners and normal, read like the fields of a struct (t.a, t.n).
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Game.Tests.Content.MeshChecks.Tri", Justification = "Field-like record")]

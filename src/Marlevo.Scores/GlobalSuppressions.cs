// Exceptions to the naming rules of .editorconfig, each one named here so that everything else is checked.
using System.Diagnostics.CodeAnalysis;

// JSON maps members by name: the reply's "error".
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Marlevo.Scores.ScoresApp.ErrorReply", Justification = "JSON member name")]

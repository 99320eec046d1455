/*
 * Pins how a comma-separated list becomes a set of flags: letter case and spaces around names do
 * not matter, unknown names and numbers add nothing, and a null or empty list gives None.
 */
using Marlevo.Desktop.Rendering;

namespace Marlevo.Desktop.Tests;

public class RenderPartsTests
{
    [Theory]
    [InlineData(null, RenderParts.None)]
    [InlineData("", RenderParts.None)]
    [InlineData("sky", RenderParts.Sky)]
    [InlineData("Sky, FARSEA ,terrain", RenderParts.Sky | RenderParts.FarSea | RenderParts.Terrain)]
    [InlineData("ocean,sea", RenderParts.Sea)]
    [InlineData("gui,models,clouds", RenderParts.Gui | RenderParts.Models)]   // an unknown name is ignored
    [InlineData("3,1024", RenderParts.None)]                                   // numbers are not names
    public void The_environments_list_names_the_parts_left_out(string? list, RenderParts expected) =>
        Assert.Equal(expected, RenderSkip.ParseParts(list));
}

using SmallCity.Shell.City;

namespace SmallCity.Tests.World;

public class CityDeterminismTests
{
    [Theory]
    // Pinned values: the city must look the same in every run, and string hash codes differ from process to process.
    [InlineData("A1", 466997319)]
    [InlineData("Park B3", 688647320)]
    [InlineData("", 18652613)]
    public void BlockSeeds_DoNotDependOnTheProcess(string id, int seed) => Assert.Equal(seed, CityBuilder.StableSeed(id));
}

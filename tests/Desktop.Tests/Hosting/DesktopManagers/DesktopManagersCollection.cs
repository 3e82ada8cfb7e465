namespace Desktop.Tests.Hosting.DesktopManagers;

// Real desktop managers start slowly when the machine is busy (pcmanfm's desktop window once took
// longer than the tests' patience while the other window tests ran beside it), so their tests run
// on their own, after the others.
[CollectionDefinition("Desktop managers", DisableParallelization = true)]
public sealed class DesktopManagersCollection;

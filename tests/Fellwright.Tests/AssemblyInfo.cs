// The engine and the game keep process-wide statics (singleton slots, the service locator, static
// events), so tests run one at a time, each from a fresh world.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

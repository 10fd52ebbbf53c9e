// Each test creates its own world through HeadlessDriver, so tests may run side by side.

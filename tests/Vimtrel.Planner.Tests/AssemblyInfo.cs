// Each test runs in its own world, which holds the engine's and the application's state: test classes run side by side.

// Each test makes its own world, which holds every piece of engine state: test classes run side by side.

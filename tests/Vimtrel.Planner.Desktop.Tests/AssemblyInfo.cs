// Each program run makes its own world: test classes run side by side, except those in ProcessStateCollection.

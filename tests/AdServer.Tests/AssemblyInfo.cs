// Every test class talks to its own server on a free loopback port and nothing is shared in statics: classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

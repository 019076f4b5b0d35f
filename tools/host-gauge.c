/* How fast the host runs this machine right now: a fixed loop of dependent reads of a 4 MB table, timed.
   The whole-process benchmarks have no baseline but real time; this says how much of a change in them is the host's.
   cc -O2 tools/host-gauge.c -o /tmp/host-gauge && /tmp/host-gauge            (prints seconds; 36 000 rounds of 8 000) */
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

#define N (1 << 20)

int main(void)
{
    unsigned *table = malloc(N * sizeof *table);
    if (!table) return 1;
    for (int i = 0; i < N; i++) table[i] = (unsigned)rand();
    struct timespec a, b;
    clock_gettime(CLOCK_MONOTONIC, &a);
    unsigned x = 1;
    for (int round = 0; round < 36000; round++)
        for (int i = 0; i < 8000; i++) x = table[x & (N - 1)] ^ (x * 2654435761u);
    clock_gettime(CLOCK_MONOTONIC, &b);
    printf("%.3f s (%u)\n", (b.tv_sec - a.tv_sec) + (b.tv_nsec - a.tv_nsec) * 1e-9, x);
    free(table);
    return 0;
}
